namespace EmberMarch.Engine;

/// <summary>
/// Keeps a UI element over a point of the world, such as a name over a character's head: just before the UI
/// is drawn, after everything (the camera too) has moved, its rectangle's pivot is put on the screen point of
/// <see cref="Target"/> plus <see cref="WorldOffset"/> through the main camera. The element's anchors should
/// be at the canvas's bottom-left corner (both (0, 0)), where its anchored position is measured from.
/// </summary>
public sealed class WorldPointFollower : ScriptComponent
{
    internal static readonly List<WorldPointFollower> EnabledFollowers = new();

    public Transform? Target { get; set; }
    /// <summary>Added to the target's position, in world units (e.g. (0, 0.9, 0) above a figure's head).</summary>
    public Vector3 WorldOffset { get; set; }

    protected internal override void OnEnable() => EnabledFollowers.Add(this);
    protected internal override void OnDisable() => EnabledFollowers.Remove(this);

    internal static void PlaceAll()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        foreach (var a in EnabledFollowers) a.Place(cam);
    }

    private void Place(Camera cam)
    {
        if (Target is null || Target.IsDestroyed || Transform is not RectTransform rt) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas is null ? 1f : Math.Max(canvas.RootCanvas.ScaleFactor, 1e-4f);
        var s = cam.WorldToScreenPoint(Target.Position + WorldOffset);
        rt.AnchoredPosition = new Vector2(s.X / scale, s.Y / scale);
    }
}
