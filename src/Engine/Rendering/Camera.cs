namespace EmberMarch.Engine;

/// <summary>An orthographic 2D camera. Draws the sprite renderers on the layers of its culling mask.</summary>
public sealed class Camera : ScriptComponent
{
    internal static readonly List<Camera> EnabledCameras = new();

    public float OrthographicSize { get; set; } = 5f;
    public bool Orthographic { get; set; } = true;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledCameras) if (c.CompareTag("MainCamera")) return c;
            return EnabledCameras.Count > 0 ? EnabledCameras[0] : null;
        }
    }

    public static int AllCamerasCount => EnabledCameras.Count;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);

    /// <summary>Screen point (pixels, y up, bottom-left origin) to world position on the camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - Screen.Width / 2f) / ppu, p.Y + (screen.Y - Screen.Height / 2f) / ppu, screen.Z + p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.Width / 2f, (world.Y - p.Y) * ppu + Screen.Height / 2f, world.Z - p.Z);
    }

    /// <summary>The ray from the camera's plane through a screen point, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => new(ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0)), Transform.Forward);

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / Screen.Width, s.Y / Screen.Height, s.Z);

    protected internal override void OnEnable() => EnabledCameras.Add(this);
    protected internal override void OnDisable() => EnabledCameras.Remove(this);
}
