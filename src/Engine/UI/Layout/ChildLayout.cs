/*
 * Arranges UI children in rows, columns or grids, and fits single rectangles to their content or
 * to an aspect ratio. Property setters, enabling and a size or child-count check in LateUpdate all
 * lead to SetDirty, which queues a group with UIRebuild; Layout then does the actual placing.
 * Groups also report their own min and preferred size, so they can be nested, and a linear group
 * marks its parent group dirty when its preferred size changes. FitToContent and AspectKeeper
 * don't queue: they compare and correct their own rectangle in every LateUpdate. Throughout, axis
 * 0 is horizontal and axis 1 vertical.
 */
namespace EmberMarch.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class Insets
{
    /// <summary>
    /// Plain fields that notify nobody: after changing them on a group's Padding, assign Padding
    /// again or call SetDirty.
    /// </summary>
    public int Left, Right, Top, Bottom;
    public Insets() { }
    public Insets(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// Places its active children in a row or column (or grid) inside its rectangle. Children are anchored to
/// the top-left corner; sizes come from <see cref="LayoutSizes"/> when the group controls them.
/// </summary>
public abstract class ChildLayout : ScriptComponent
{
    private Insets _padding = new();
    private TextAlign _alignment = TextAlign.UpperLeft;
    internal bool QueuedForLayout;
    /// <summary>
    /// Scratch list refilled by CollectChildren. Size queries refill it as well, so collect again
    /// before relying on it.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    /// <summary>
    /// Null becomes zero margins, so the layout code can read Padding without a check.
    /// </summary>
    public Insets Padding { get => _padding; set { _padding = value ?? new Insets(); SetDirty(); } }
    public TextAlign ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    /// <summary>
    /// The cast throws on a plain Transform; Awake adds a RectTransform to prevent that.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>
    /// Number of ancestors, 0 for a root; counted by walking up the parents on every read.
    /// </summary>
    internal int Depth { get { int d = 0; for (var t = Transform.Parent; t is not null; t = t.Parent) d++; return d; } }

    /// <summary>
    /// Setters may run before the component has an object. Nothing is queued then, and OnEnable
    /// marks the group later.
    /// </summary>
    public void SetDirty() { if (GameObjectOrNull is not null) UIRebuild.MarkDirty(this); }

    protected internal override void Awake()
    {
        if (GameObject.Transform is not Engine.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetDirty();

    /// <summary>Marks itself dirty when its own size or its children changed since the last pass.</summary>
    protected internal override void LateUpdate()
    {
        var size = RectTransform.Rect.Size;
        int count = CountChildren();
        // Compares size and number of children, nothing else, so reordering children or resizing
        // one goes unnoticed here and needs SetDirty.
        if (size != _lastSize || count != _lastCount) { _lastSize = size; _lastCount = count; SetDirty(); }
    }

    private Vector2 _lastSize;
    /// <summary>
    /// No real count is -1, so the first LateUpdate marks the group dirty.
    /// </summary>
    private int _lastCount = -1;

    /// <summary>
    /// Counts active children including those with IgnoreLayout, unlike CollectChildren.
    /// </summary>
    private int CountChildren()
    {
        int n = 0;
        foreach (var c in Transform.ChildrenView)
            if (c is RectTransform rt && rt.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Gathers the children that take part, in sibling order; inactive ones and those whose
    /// LayoutHints say IgnoreLayout take no space.
    /// </summary>
    protected void CollectChildren()
    {
        Children.Clear();
        foreach (var c in Transform.ChildrenView)
            if (c is RectTransform rt && rt.GameObject.ActiveInHierarchy && rt.GameObject.GetComponent<LayoutHints>() is not { IgnoreLayout: true })
                Children.Add(rt);
    }

    public abstract float GetMinSize(int axis);
    public abstract float GetPreferredSize(int axis);

    /// <summary>Sizes and places the children now.</summary>
    public abstract void Layout();

    /// <summary>0, 0.5 or 1 along the axis for the child alignment (x: left to right, y: top to bottom).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    /// <summary>Puts a child's top-left corner at (x, y) below the group's top-left corner, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        // NaN, infinite and negative sizes collapse to 0, so one bad value does not spread into
        // the child's rectangle.
        if (!float.IsFinite(width) || width < 0) width = 0;
        if (!float.IsFinite(height) || height < 0) height = 0;
        var pivot = child.Pivot;
        // With both anchors on the same point, SizeDelta is the child's full size and does not
        // depend on the parent's.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        // The position is that of the pivot, with y pointing up. For x 10, y 20, size 100 by 40
        // and a centred pivot it is (60, -40).
        child.AnchoredPosition = new Vector2(x + width * pivot.X, -(y + height * (1 - pivot.Y)));
    }

    protected static float CurrentSize(RectTransform child, int axis) => axis == 0 ? child.Rect.Width : child.Rect.Height;
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayout : ChildLayout
{
    private float _spacing;
    /// <summary>
    /// By default the group sets its children's sizes and stretches them to fill both axes.
    /// </summary>
    private bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight = true;

    /// <summary>
    /// A non-finite value becomes 0; a negative one is kept and makes children overlap.
    /// </summary>
    public float Spacing { get => _spacing; set { _spacing = float.IsFinite(value) ? value : 0; SetDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; SetDirty(); } }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// When the group does not control the axis, the child's present size counts as both its min
    /// and its preferred size.
    /// </summary>
    private float ChildSize(RectTransform c, int axis, bool preferred) =>
        Controls(axis) ? (preferred ? LayoutSizes.GetPreferredSize(c, axis) : LayoutSizes.GetMinSize(c, axis)) : LayoutSizes.Sane(CurrentSize(c, axis));

    public override float GetMinSize(int axis) => Total(axis, preferred: false);
    public override float GetPreferredSize(int axis) => Total(axis, preferred: true);

    /// <summary>
    /// Sizes add up along the main axis, and the largest one counts across it. A row of 50 and 30
    /// with spacing 10 and padding 5 on each side is 50 + 30 + 10 + 10 = 100 wide; a column of the
    /// same two is 50 + 10 = 60 wide.
    /// </summary>
    private float Total(int axis, bool preferred)
    {
        CollectChildren();
        float sum = 0;
        foreach (var c in Children)
        {
            float s = ChildSize(c, axis, preferred);
            sum = axis == MainAxis ? sum + s : Math.Max(sum, s);
        }
        if (axis == MainAxis && Children.Count > 1) sum += _spacing * (Children.Count - 1);
        return sum + PaddingOn(axis);
    }

    /// <summary>
    /// NaN equals nothing, so the first Layout counts as a change and tells the parent group.
    /// </summary>
    private Vector2 _lastPreferred = new(float.NaN, float.NaN);

    public override void Layout()
    {
        // a parent group that sizes this one from its preferred size must hear of a change
        var preferred = new Vector2(GetPreferredSize(0), GetPreferredSize(1));
        if (preferred != _lastPreferred)
        {
            // Stored before the parent is marked, so a later Layout with the same preferred size
            // does not mark it again and the two groups settle.
            _lastPreferred = preferred;
            if (Transform.Parent is RectTransform p && p.GameObject.GetComponent<ChildLayout>() is { } parent) parent.SetDirty();
        }
        CollectChildren();
        int main = MainAxis, cross = 1 - main;
        var size = RectTransform.Rect.Size;
        float mainSpace = (main == 0 ? size.X : size.Y) - PaddingOn(main);
        float crossSpace = (cross == 0 ? size.X : size.Y) - PaddingOn(cross);

        // First pass: the total preferred length and the total stretch weight, both needed before
        // any child can be placed.
        float preferredSum = 0, flexSum = 0;
        foreach (var c in Children)
        {
            preferredSum += ChildSize(c, main, true);
            float flex = Controls(main) ? LayoutSizes.GetFlexibleSize(c, main) : 0;
            // Forced expansion gives each child a weight of at least 1; a larger flexible size of
            // its own still wins.
            if (Expands(main)) flex = Math.Max(flex, 1);
            flexSum += flex;
        }
        if (Children.Count > 1) preferredSum += _spacing * (Children.Count - 1);
        // Never negative: if the children need more than there is, they keep their preferred sizes
        // and run past the far edge.
        float extra = Math.Max(0, mainSpace - preferredSum);
        // without anything to stretch, the run sits where the alignment says
        float pos = (main == 0 ? Padding.Left : Padding.Top) + (flexSum > 0 && Controls(main) ? 0 : extra * AlignmentOnAxis(main));
        foreach (var c in Children)
        {
            float s = ChildSize(c, main, true);
            if (Controls(main) && flexSum > 0)
            {
                // Must give the same weight as the first pass, or the shares would not add up to
                // extra. With 90 to spare and weights 1 and 2, the children gain 30 and 60.
                float flex = LayoutSizes.GetFlexibleSize(c, main);
                if (Expands(main)) flex = Math.Max(flex, 1);
                s += extra * flex / flexSum;
            }
            // An expanding child fills the cross space but keeps at least its min size; otherwise
            // its preferred size is the cap. With min 50 and preferred 120, a space of 200 gives
            // 120, 80 gives 80, and 30 gives 50.
            float cs = Controls(cross)
                ? (Expands(cross) ? Math.Max(crossSpace, LayoutSizes.GetMinSize(c, cross)) : Math.Min(Math.Max(crossSpace, LayoutSizes.GetMinSize(c, cross)), LayoutSizes.GetPreferredSize(c, cross)))
                : LayoutSizes.Sane(CurrentSize(c, cross));
            // A child larger than the space starts at the padding and overflows on the far side,
            // whatever the alignment.
            float crossPos = (cross == 0 ? Padding.Left : Padding.Top) + Math.Max(0, crossSpace - cs) * AlignmentOnAxis(cross);
            if (main == 0) Place(c, pos, crossPos, s, cs);
            else Place(c, crossPos, pos, cs, s);
            pos += s + _spacing;
        }
    }
}

public sealed class RowLayout : LinearLayout { protected override int MainAxis => 0; }
public sealed class ColumnLayout : LinearLayout { protected override int MainAxis => 1; }

/// <summary>Children in cells of one size, filled row by row.</summary>
public sealed class GridLayout : ChildLayout
{
    private Vector2 _cellSize = new(100, 100), _spacing;
    private int _constraintCount;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(0, value); SetDirty(); } }

    private int Columns(float width)
    {
        // A fixed count holds even when the columns do not fit the width.
        if (_constraintCount > 0) return _constraintCount;
        // The pitch is one cell plus its gap. A pitch of 0 or less would break the division, so it
        // means a single column.
        float pitch = _cellSize.X + _spacing.X;
        // One spacing is added because the last column has no gap after it: width 320 with cells
        // of 100 and spacing 10 gives 330 / 110 = 3 columns, where 320 / 110 would give 2. At
        // least one column is returned, so callers can divide by it.
        return pitch <= 0 ? 1 : Math.Max(1, (int)((width - Padding.Horizontal + _spacing.X) / pitch));
    }

    /// <summary>
    /// Cells have a fixed size, so a grid has nothing to shrink.
    /// </summary>
    public override float GetMinSize(int axis) => GetPreferredSize(axis);

    public override float GetPreferredSize(int axis)
    {
        CollectChildren();
        // Needed for the height too, since the present width decides how many rows there are.
        int cols = Columns(RectTransform.Rect.Width);
        // Counts the columns in use, not those that would fit; an empty grid still reports one
        // cell.
        if (axis == 0) return Padding.Horizontal + Math.Min(cols, Math.Max(1, Children.Count)) * (_cellSize.X + _spacing.X) - _spacing.X;
        // Rounds up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (Children.Count + cols - 1) / cols;
        // With no rows the formula would leave minus one spacing, hence the floor at 0.
        return Padding.Vertical + Math.Max(0, rows * (_cellSize.Y + _spacing.Y) - _spacing.Y);
    }

    public override void Layout()
    {
        CollectChildren();
        int cols = Columns(RectTransform.Rect.Width);
        // The remainder picks the column and the quotient the row: with 3 columns, child 4 goes to
        // column 1 of row 1, at (110, 110) for cells of 100 and spacing 10 without padding.
        for (int i = 0; i < Children.Count; i++)
            Place(Children[i], Padding.Left + i % cols * (_cellSize.X + _spacing.X), Padding.Top + i / cols * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
    }
}

/// <summary>Sizes its own rectangle to the preferred (or min) size of its content.</summary>
public sealed class FitToContent : ScriptComponent
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void LateUpdate()
    {
        if (Transform is not RectTransform rt) return;
        // Width goes first because the preferred height can depend on it, as in a grid whose
        // columns follow the width.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float v = mode == FitMode.MinSize ? LayoutSizes.GetMinSize(rt, axis) : LayoutSizes.GetPreferredSize(rt, axis);
        // The rectangle keeps its old size when the content yields NaN or infinity.
        if (!float.IsFinite(v)) { UIRebuild.WarnOnce(rt.GameObject.Name, "size fitter on \"" + rt.GameObject.Name + "\" got no finite size"); return; }
        // The tolerance stops rounding noise from resizing the rectangle each frame, which would
        // also make a group on the same object see a new size. The cast relies on Axis numbering
        // horizontal 0 and vertical 1.
        if (Math.Abs(CurrentSize(rt, axis) - v) > 0.01f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, v);
    }

    private static float CurrentSize(RectTransform rt, int axis) => axis == 0 ? rt.Rect.Width : rt.Rect.Height;
}

/// <summary>Keeps its rectangle at an aspect ratio (width / height) by adjusting one side.</summary>
public sealed class AspectKeeper : ScriptComponent
{
    public enum FitMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2 }

    public FitMode Mode { get; set; }
    public float AspectRatio { get; set; } = 1;

    protected internal override void LateUpdate()
    {
        // Written as a negated comparison so that NaN is rejected together with zero and negative
        // ratios.
        if (Transform is not RectTransform rt || Mode == FitMode.None || !(AspectRatio > 0) || !float.IsFinite(AspectRatio)) return;
        var r = rt.Rect;
        // A width of 160 at ratio 1.6 gives a height of 100; differences up to 0.01 are left
        // alone.
        if (Mode == FitMode.WidthControlsHeight && Math.Abs(r.Height - r.Width / AspectRatio) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, r.Width / AspectRatio);
        if (Mode == FitMode.HeightControlsWidth && Math.Abs(r.Width - r.Height * AspectRatio) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, r.Height * AspectRatio);
    }
}
