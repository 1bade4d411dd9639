namespace EmberMarch.Engine;

/// <summary>An orthographic 2D camera. Draws the sprite renderers on the layers of its culling mask.</summary>
public sealed class Camera : MonoBehaviour
{
    internal static readonly List<Camera> Enabled = new();

    public float orthographicSize { get; set; } = 5f;
    public bool orthographic { get; set; } = true;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled) if (c.CompareTag("MainCamera")) return c;
            return Enabled.Count > 0 ? Enabled[0] : null;
        }
    }

    public static int allCamerasCount => Enabled.Count;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    /// <summary>Screen point (pixels, y up, bottom-left origin) to world position on the camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(p.x + (screen.x - Screen.width / 2f) / ppu, p.y + (screen.y - Screen.height / 2f) / ppu, screen.z + p.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.x - p.x) * ppu + Screen.width / 2f, (world.y - p.y) * ppu + Screen.height / 2f, world.z - p.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.x / Screen.width, s.y / Screen.height, s.z);

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);
}
