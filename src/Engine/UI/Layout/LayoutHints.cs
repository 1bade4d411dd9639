/*
 * Stores per-object size overrides and resolves the minimum, preferred and flexible size of a
 * layout child from them. A changed override queues the object's own group and its parent's group
 * through UIRebuild, so new sizes take effect when the queued groups are next laid out.
 * LayoutSizes looks sizes up on demand and caches nothing: an active override wins, then a nested
 * group, then text or sprite content, then zero.
 */
namespace EmberMarch.Engine;

/// <summary>Overrides the sizes a layout group reads for its object; a negative value means "not set".</summary>
public sealed class LayoutHints : ScriptComponent
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }

    private void Set(ref float field, float value)
    {
        // NaN would poison every sum the group makes
        if (float.IsNaN(value)) value = -1;
        // Setting the same value again queues no layout; this works for NaN too, since it has
        // already become -1 and NaN never equals itself.
        if (field == value) return;
        field = value;
        Dirty();
    }

    private void Dirty() { if (GameObjectOrNull is not null) UIRebuild.MarkLayoutForRebuild(GameObject.Transform as RectTransform); }

    protected internal override void OnEnable() => Dirty();
    /// <summary>
    /// Sizes fall back to the object's content once the hints stop counting, so the groups must be
    /// laid out again.
    /// </summary>
    protected internal override void OnDisable() => Dirty();
}

/// <summary>Min, preferred and flexible sizes of a layout child along both axes.</summary>
public static class LayoutSizes
{
    public static float GetMinSize(RectTransform rect, int axis) => Read(rect, axis, 0);
    /// <summary>
    /// Preferred never drops below minimum: minimum 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => Math.Max(Read(rect, axis, 0), Read(rect, axis, 1));
    public static float GetFlexibleSize(RectTransform rect, int axis) => Read(rect, axis, 2);

    private static float Read(RectTransform rect, int axis, int which)
    {
        var go = rect.GameObject;
        if (go.GetComponent<LayoutHints>() is { IsActiveAndEnabled: true } e)
        {
            float v = (axis, which) switch
            {
                (0, 0) => e.MinWidth, (1, 0) => e.MinHeight,
                (0, 1) => e.PreferredWidth, (1, 1) => e.PreferredHeight,
                (0, _) => e.FlexibleWidth, _ => e.FlexibleHeight,
            };
            // Zero counts as set and hides the content's size; only a negative value falls
            // through.
            if (v >= 0) return v;
        }
        if (which == 2) return 0;
        // A nested group answers for both sizes, so text or an image on the same object is then
        // not consulted.
        if (go.GetComponent<ChildLayout>() is { IsActiveAndEnabled: true } g) return which == 0 ? g.GetMinSize(axis) : g.GetPreferredSize(axis);
        if (which == 1 && go.GetComponent<Text>() is { IsActiveAndEnabled: true } t) return Sane(axis == 0 ? t.PreferredWidth : t.PreferredHeight);
        if (which == 1 && go.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: { } s }) return axis == 0 ? s.Rect.Width : s.Rect.Height;
        return 0;
    }

    internal static float Sane(float v) => float.IsFinite(v) && v > 0 ? v : 0;
}
