/*
 * Exercises four scrolling widgets: a wheel, a row that centres an item, a drag selector and a
 * list that reuses its cells. The tests build a small object tree with Box, set the widget's
 * public fields, and then run frames with Step, send a gesture with Drag or call a handler
 * directly. Positions, scales and indices are read back afterwards; a glide needs further frames
 * after the release before its end can be checked. Expected numbers follow from the sizes given to
 * the builders, so a changed radius, width or spacing means working them out again.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class CircleLoopScrollTests : UiTestBase
{
    private readonly CircleLoopScroll _wheel;
    /// <summary>
    /// Spacing between neighbours along the rim: radius 100 gives a circumference of about 628.3,
    /// so four items sit about 157.1 apart.
    /// </summary>
    private float S => _wheel.circumference / 4;

    public CircleLoopScrollTests()
    {
        var rt = Box("wheel", Vector2.Zero, new Vector2(800, 600));
        for (int i = 0; i < 4; i++) Box("item" + i, Vector2.Zero, new Vector2(50, 50), rt, image: false);
        _wheel = rt.GameObject.AddComponent<CircleLoopScroll>();
        _wheel.radius = 100; _wheel.baseY = 0.5f;
        Step();
    }

    [Fact]
    public void At_rest_item_zero_is_in_front_at_full_size_and_drawn_last()
    {
        var front = _wheel.transforms[0];
        Assert.Equal(0, front.AnchoredPosition.X, 3);
        Assert.Equal(-50, front.AnchoredPosition.Y, 3);
        Assert.Equal(1, front.LocalScale.X, 4);
        Assert.Equal(1 / 3f, _wheel.transforms[2].LocalScale.X, 4);
        // Later siblings are drawn over earlier ones, so the last of the four indices puts the
        // front item on top.
        Assert.Equal(3, front.GetSiblingIndex());
    }

    /// <summary>
    /// The drags fall either side of half a spacing, about 78.5 pixels. Index and target are
    /// settled at the release, while baseX catches up over the 60 frames. The last check is exact,
    /// so the glide has to land on its target and not merely come close.
    /// </summary>
    [Theory]
    [InlineData(63, 0)]   // 0.40 s: a = 0.9 s
    [InlineData(94, 1)]   // 0.60 s: a = 1.1 s
    public void A_drag_picks_the_item_nearest_the_front_and_release_glides_to_it(int pixels, int expected)
    {
        Drag(new Vector2(300, 300), new Vector2(300 + pixels, 300), steps: 1);
        Assert.Equal(expected, _wheel.curIndex);
        Assert.Equal(S * expected, _wheel.target, 3);
        Step(60);
        Assert.Equal(_wheel.target, _wheel.baseX);
    }

    [Fact]
    public void A_turn_just_short_of_the_full_circle_carries_on_forwards_instead_of_back_round()
    {
        // Target 0 is 5 units ahead or about 623 behind. baseX may neither fall nor pass the
        // circumference on the way, and must cover more than 4 of the 5 units.
        _wheel.baseX = _wheel.circumference - 5;
        _wheel.target = 0;
        float last = _wheel.baseX;
        for (int i = 0; i < 20; i++)
        {
            Step();
            Assert.True(_wheel.baseX >= last && _wheel.baseX <= _wheel.circumference);
            last = _wheel.baseX;
        }
        Assert.True(_wheel.baseX > _wheel.circumference - 1);
    }

    [Fact]
    public void SetIndex_jumps_at_once()
    {
        _wheel.SetIndex(2);
        Assert.Equal((2, S * 2, S * 2), (_wheel.curIndex, _wheel.baseX, _wheel.target));
        Step();
        Assert.Equal(1, _wheel.transforms[2].LocalScale.X, 4);
    }
}

public class HorizontalScrollRectCenterTests : UiTestBase
{
    /// <summary>
    /// Builds a 600 wide view over 100 wide items with padding 20 and spacing 10, a pitch of 110.
    /// The content is anchored and pivoted at its left edge, so its x is the scroll offset and
    /// starts at 0. Calling Init is left to the test.
    /// </summary>
    private (HorizontalScrollRectCenter Center, RectTransform Content) Build(bool withLayout = true, int items = 5)
    {
        var view = Box("view", Vector2.Zero, new Vector2(600, 100));
        var scroll = view.GameObject.AddComponent<ScrollView>();
        var content = Box("content", Vector2.Zero, new Vector2(1000, 100), view, image: false);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        if (withLayout)
        {
            var row = content.GameObject.AddComponent<RowLayout>();
            row.Padding = new Insets(20, 0, 0, 0); row.Spacing = 10;
            row.ChildControlWidth = row.ChildForceExpandWidth = false;
        }
        for (int i = 0; i < items; i++) Box("item" + i, Vector2.Zero, new Vector2(100, 100), content, image: false);
        var c = view.GameObject.AddComponent<HorizontalScrollRectCenter>();
        c.ItemWidth = 100; c.MoveSpeed = 5;
        return (c, content);
    }

    [Fact]
    public void Init_measures_the_centring_positions()
    {
        var (c, _) = Build();
        c.Init();
        // Item i is centred when the content's x is (600 - 100) / 2 - 20 - 110 × i, which is 230
        // for item 0 and 110 less for each next one.
        Assert.Equal([230f, 120f, 10f, -100f, -210f], c.ChildrenPositions);
    }

    [Fact]
    public void Release_half_way_between_two_items_centres_the_first_and_reports_it_once()
    {
        var (c, content) = Build();
        var marker = Box("centre", Vector2.Zero, new Vector2(1, 1), image: false);
        c.Center = marker;
        Step();
        c.Init();
        var told = new List<int>();
        c.OnCenter = told.Add;
        // 65 lies 55 from both 120 (item 1) and 10 (item 2), and the tie goes to the lower index.
        Drag(new Vector2(300, 300), new Vector2(365, 300), steps: 1);
        Assert.Equal(65, content.AnchoredPosition.X, 3);
        Assert.True(c.IsCentering);
        Step(30);
        Assert.Equal([1], told);
        Assert.Equal(120, content.AnchoredPosition.X);
        Assert.Equal(1, c.CurCenterChildItem!.Transform.GetSiblingIndex());

        // the marker at item 1's x: item 1 full size, its neighbours one pitch away 15 % smaller
        var item1 = (RectTransform)content.GetChild(1);
        // An item's x is counted within the content, so the content's own offset of 120 is added
        // before it is compared with the marker.
        marker.AnchoredPosition = new Vector2(item1.AnchoredPosition.X + 120, 0);
        Step();
        Assert.Equal(1, item1.LocalScale.X, 4);
        Assert.Equal(0.85f, content.GetChild(0).LocalScale.X, 4);
    }

    [Fact]
    public void A_new_drag_cancels_a_glide_without_a_report()
    {
        var (c, _) = Build();
        Step();
        c.Init();
        var told = new List<int>();
        c.OnCenter = told.Add;
        // Starts a glide to item 3; the drag begins before a frame has run, so a glide still alive
        // would report during the 30 frames.
        c.SetCurIndex(3);
        c.OnBeginDrag(new PointerEvent());
        Step(30);
        Assert.Empty(told);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetCurIndex(9));
    }

    /// <summary>
    /// The first object lacks a ScrollView and the second has one but no RowLayout, so each Init
    /// stops at a different check.
    /// </summary>
    [Fact]
    public void Init_without_a_scroll_view_or_a_layout_logs_and_stays_inert()
    {
        var loose = Box("loose", Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<HorizontalScrollRectCenter>();
        loose.Init();
        var (c, _) = Build(withLayout: false);
        c.Init();
        Assert.Equal(["ScrollRect is null", "LayoutGroup component is null"], Errors);
        Assert.Empty(c.ChildrenPositions);
    }
}

public class ImageDragSelectTests : UiTestBase
{
    private ImageDragSelect Make(ImageDragSelect.InsertMode mode, int children)
    {
        var rt = Box("select", Vector2.Zero, new Vector2(800, 600), image: false);
        for (int i = 0; i < children; i++) Box("opt" + i, Vector2.Zero, new Vector2(50, 50), rt, image: false);
        var s = rt.GameObject.AddComponent<ImageDragSelect>();
        s.insertMode = mode; s.moveType = ImageDragSelect.MoveType.Horizontal;
        Step();
        return s;
    }

    /// <summary>
    /// Both gestures travel 650, or 1.625 slots of 400, but the directions do not mirror each
    /// other: rightwards ends at 800, leftwards at -400. Mid mode shares the slots between the
    /// sides, with index 4 at 800 and index 3 at -400.
    /// </summary>
    [Theory]
    [InlineData(50, 700, 800, 4)]
    [InlineData(750, 100, -400, 3)]
    public void A_mid_drag_snaps_to_a_slot_and_reports_its_index(float from, float to, float aligned, int index)
    {
        var s = Make(ImageDragSelect.InsertMode.Mid, 5);
        var told = new List<int>();
        s.SetIndexCallBack(told.Add);
        Drag(new Vector2(from, 300), new Vector2(to, 300));
        Assert.Equal(aligned, s.curMove);
        Assert.Equal([index], told);
    }

    /// <summary>
    /// Setting curMove and calling OnEndDrag tests the alignment without pointer input. A move past
    /// the last slot is held there: three children in Right mode end at (3 - 1) × 400 = 800, so
    /// 1000 becomes 800. Without children the result is move 0 and index 1.
    /// </summary>
    [Theory]
    [InlineData(ImageDragSelect.InsertMode.Right, 3, 1000, 800, 3)]
    [InlineData(ImageDragSelect.InsertMode.Right, 3, -50, 0, 1)]
    [InlineData(ImageDragSelect.InsertMode.Left, 3, 200, 0, 1)]      // exactly half way goes down
    [InlineData(ImageDragSelect.InsertMode.Left, 3, 201, 400, 2)]
    [InlineData(ImageDragSelect.InsertMode.Mid, 5, -1000, -800, 5)]
    [InlineData(ImageDragSelect.InsertMode.Mid, 5, 0, 0, 1)]
    [InlineData(ImageDragSelect.InsertMode.Left, 0, 500, 0, 1)]
    public void Align_and_index(ImageDragSelect.InsertMode mode, int children, float move, float aligned, int index)
    {
        var s = Make(mode, children);
        s.curMove = move;
        s.OnEndDrag(new PointerEvent());
        Assert.Equal((aligned, index), (s.curMove, s.curIndex));
    }

    /// <summary>
    /// In Right mode slot n lies at (n - 1) × 400, so 3 gives 800. Index 0 ends up as 1, hence the
    /// Math.Max in the expected value.
    /// </summary>
    [Theory]
    [InlineData(ImageDragSelect.InsertMode.Mid, 5, -800)]
    [InlineData(ImageDragSelect.InsertMode.Mid, 4, 800)]
    [InlineData(ImageDragSelect.InsertMode.Mid, 1, 0)]
    [InlineData(ImageDragSelect.InsertMode.Right, 3, 800)]
    [InlineData(ImageDragSelect.InsertMode.Right, 0, 0)]
    public void SetIndex_places_the_line_without_a_callback(ImageDragSelect.InsertMode mode, int index, float move)
    {
        var s = Make(mode, 5);
        int calls = 0;
        s.SetIndexCallBack(_ => calls++);
        s.SetIndex(index);
        Assert.Equal((move, Math.Max(index, 1), 0), (s.curMove, s.curIndex, calls));
    }

    [Fact]
    public void Children_are_laid_out_round_the_middle_and_shrink_with_distance()
    {
        var s = Make(ImageDragSelect.InsertMode.Mid, 3);
        s.sideScale = 0.001f;
        // The children stand at 100, 100 - 400 and 100 + 400, the second going left and the third
        // right. Their scales follow 0.8 - 0.001 × |x|, for example 0.8 - 0.3 = 0.5 at x = -300.
        s.curMove = 100;
        Step();
        var xs = Enumerable.Range(0, 3).Select(i => ((RectTransform)s.Transform.GetChild(i)).AnchoredPosition.X);
        Assert.Equal([100f, -300f, 500f], xs);
        Assert.Equal(0.7f, s.Transform.GetChild(0).LocalScale.X, 4);
        Assert.Equal(0.5f, s.Transform.GetChild(1).LocalScale.X, 4);
        Assert.Equal(0.3f, s.Transform.GetChild(2).LocalScale.X, 4);
    }
}

public class LoopScrollViewTests : UiTestBase
{
    /// <summary>
    /// Made counts the cells that had to be created. A returned cell is switched off and stacked,
    /// and GetObject hands it out still inactive, so switching it on is left to the caller.
    /// </summary>
    private sealed class Pool : LoopScrollItemSource
    {
        public readonly Stack<GameObject> Free = new();
        public int Made;
        public override GameObject? GetObject()
        {
            if (Free.Count > 0) return Free.Pop();
            Made++;
            var go = new GameObject("cell", typeof(RectTransform));
            ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 50);
            return go;
        }
        public override void ReturnObject(Transform item) { item.GameObject.SetActive(false); Free.Push(item.GameObject); }
    }

    [Fact]
    public void Only_visible_items_live_and_scrolled_out_ones_are_reused()
    {
        var view = Box("list", Vector2.Zero, new Vector2(100, 200));
        var content = Box("content", Vector2.Zero, new Vector2(100, 0), view, image: false);
        var loop = view.GameObject.AddComponent<LoopScrollView>();
        var pool = new Pool();
        var filled = new List<int>();
        loop.Content = content; loop.Horizontal = false; loop.MovementType = ScrollView.MovementKind.Unrestricted; loop.Inertia = false;
        loop.PrefabSource = pool; loop.TotalCount = 100; loop.ItemSize = 50;
        loop.DataSource = (_, i) => filled.Add(i);
        loop.RefillCells();
        Assert.Equal([0, 1, 2, 3], loop.LiveItems.Select(e => e.Index).Order());
        Assert.Equal(5000, content.SizeDelta.Y);

        filled.Clear();
        // The view now shows 120 to 320, which touches items 2 (100 to 150) to 6 (300 to 350). The
        // cells of items 0 and 1 serve two of the three new items, so just one more is made; items
        // 2 and 3 stay and are not filled again.
        content.AnchoredPosition = new Vector2(0, 120);
        Step();
        Assert.Equal([2, 3, 4, 5, 6], loop.LiveItems.Select(e => e.Index).Order());
        Assert.Equal([4, 5, 6], filled);
        Assert.Equal(5, pool.Made);

        // a background behind the list drags it
        var bg = Box("bg", Vector2.Zero, new Vector2(100, 200), view);
        bg.GameObject.AddComponent<LoopBackground>();
        Step();
        Drag(new Vector2(400, 300), new Vector2(400, 380), steps: 2);
        Assert.Equal(200, content.AnchoredPosition.Y, 1);
    }
}
