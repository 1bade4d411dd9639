/*
 * Tests the UI toolkit from layout and drawing to widgets and raw pointer input. A test builds
 * boxes around the canvas centre at (400, 300), steps frames or sends pointer and key input, then
 * compares rectangles, draw commands, raycast hits or widget values. Layout rectangles and pointer
 * positions measure y upwards from the bottom, while draw commands measure it downwards from the
 * top. Much of the expected arithmetic rests on the fixed character widths of the headless text
 * measure.
 */
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class LayoutTests : UiTestBase
{
    /// <summary>
    /// X and Y are the left and bottom edges, so the top of a rectangle is YMax.
    /// </summary>
    private static Rect R(RectTransform rt) => rt.GetCanvasRect();

    [Fact]
    public void A_row_places_children_by_padding_spacing_and_preferred_sizes_and_shares_the_rest_by_flexibility()
    {
        var row = Box("row", Vector2.Zero, new Vector2(400, 100), image: false);
        var g = row.GameObject.AddComponent<RowLayout>();
        g.Padding = new Insets(10, 10, 5, 5); g.Spacing = 20;
        g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = true;
        var a = Box("a", Vector2.Zero, Vector2.Zero, row, image: false);
        a.GameObject.AddComponent<LayoutHints>().PreferredWidth = 100;
        var b = Box("b", Vector2.Zero, Vector2.Zero, row, image: false);
        var eb = b.GameObject.AddComponent<LayoutHints>(); eb.PreferredWidth = 50; eb.FlexibleWidth = 1;
        // Of 400, padding takes 20, spacing 20 and preferred widths 150, leaving 210. Only b is
        // flexible, so it gets 50 + 210 = 260 and starts at 210 + 100 + 20 = 330. Both heights are
        // forced to 100 - 10 = 90.
        Step();
        // the row spans x 200..600, y 250..350 on the canvas
        Assert.Equal(new Rect(210, 255, 100, 90), R(a));
        Assert.Equal(new Rect(330, 255, 260, 90), R(b));
    }

    [Fact]
    public void A_column_with_alignment_centres_its_run_and_a_changed_child_relays_out_the_next_frame()
    {
        var col = Box("col", Vector2.Zero, new Vector2(100, 300), image: false);
        var g = col.GameObject.AddComponent<ColumnLayout>();
        g.ChildAlignment = TextAlign.MiddleCenter;
        g.ChildControlWidth = g.ChildControlHeight = false;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        var a = Box("a", Vector2.Zero, new Vector2(50, 40), col, image: false);
        var b = Box("b", Vector2.Zero, new Vector2(60, 60), col, image: false);
        Step();
        // 100 of 300 used: the run starts 100 below the top (y 450), each child centred across
        Assert.Equal(new Rect(375, 310, 50, 40), R(a));
        Assert.Equal(new Rect(370, 250, 60, 60), R(b));

        var seen = new List<bool>();
        UIRebuild.RebuildingChanged.AddListener(seen.Add);
        b.SizeDelta = new Vector2(60, 100);
        // The group does not control child sizes, so the new height is set by hand and the group
        // is told to lay out again; the work itself happens in the step.
        g.SetDirty();
        Step();
        // One pass reports its start and its end, so a second pass in the frame would add another
        // pair.
        Assert.Equal([true, false], seen);
        // Now 140 of 300 is used, so the run starts 80 below the top: 450 - 80 - 40 = 330.
        Assert.Equal(new Rect(375, 330, 50, 40), R(a));
        Assert.False(UIRebuild.IsRebuilding);
        seen.Clear();
        Step();
        Assert.Empty(seen); // nothing changed, nothing laid out
    }

    /// <summary>
    /// The row and label start at zero size, so their widths can only come from the text. Just one
    /// step follows the change of content; a layout that needed another frame to pass the new width
    /// outwards would fail.
    /// </summary>
    [Fact]
    public void A_longer_label_widens_its_row_and_the_column_around_it_in_the_same_frame()
    {
        var col = Box("col", Vector2.Zero, new Vector2(600, 400), image: false);
        var cg = col.GameObject.AddComponent<ColumnLayout>();
        cg.ChildForceExpandWidth = cg.ChildForceExpandHeight = false;
        var row = Box("row", Vector2.Zero, Vector2.Zero, col, image: false);
        var rg = row.GameObject.AddComponent<RowLayout>();
        rg.ChildForceExpandWidth = rg.ChildForceExpandHeight = false;
        var label = Box("label", Vector2.Zero, Vector2.Zero, row, image: false).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Content = "ab";
        Step();
        float before = row.Rect.Width;
        Assert.Equal(TextMetrics.Measure("ab", 20).X, before, 2);
        label.Content = "abcdefgh";
        Step();
        // Eight characters at 0.55 em and size 20 make 88, against 22 for the first two. The row
        // has no padding, so it ends up exactly as wide as its label.
        Assert.Equal(TextMetrics.Measure("abcdefgh", 20).X, label.RectTransform.Rect.Width, 2);
        Assert.Equal(label.RectTransform.Rect.Width, row.Rect.Width, 2);
    }

    [Fact]
    public void A_grid_fills_rows_and_a_fitter_sizes_to_its_content()
    {
        var grid = Box("grid", Vector2.Zero, new Vector2(0, 0), image: false);
        var g = grid.GameObject.AddComponent<GridLayout>();
        g.CellSize = new Vector2(50, 50); g.Spacing = new Vector2(10, 10); g.ConstraintCount = 2;
        var fit = grid.GameObject.AddComponent<FitToContent>();
        fit.HorizontalFit = fit.VerticalFit = FitToContent.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 3).Select(i => Box("c" + i, Vector2.Zero, Vector2.Zero, grid, image: false)).ToArray();
        Step(3);
        // Two columns of 50 with a gap of 10 make 110. Three cells need two rows, which gives the
        // same height.
        Assert.Equal(new Vector2(110, 110), grid.SizeDelta);
        var origin = R(grid);
        Assert.Equal(new Vector2(origin.X + 60, origin.YMax - 50), new Vector2(R(cells[1]).X, R(cells[1]).Y));
        // The third cell wraps to the first column of the second row; its bottom edge is 50 + 10 +
        // 50 below the grid's top.
        Assert.Equal(new Vector2(origin.X, origin.YMax - 110), new Vector2(R(cells[2]).X, R(cells[2]).Y));
    }

    /// <summary>
    /// Piles several kinds of bad input into one canvas: NaN and negative sizes, fitters nested in
    /// one another, a scroll view with nothing to scroll and text with a non-character and an
    /// emoji. The ordinary box "other" shows that the rest still draws.
    /// </summary>
    [Fact]
    public void Bad_sizes_neither_throw_nor_stop_the_rest_of_the_screen_drawing()
    {
        var row = Box("row", Vector2.Zero, new Vector2(float.NaN, -50), image: false);
        row.GameObject.AddComponent<RowLayout>().Spacing = float.NaN;
        var child = Box("child", Vector2.Zero, new Vector2(10, 10), row);
        var le = child.GameObject.AddComponent<LayoutHints>();
        le.PreferredWidth = float.NaN; le.MinHeight = -3;
        var fitA = Box("fa", Vector2.Zero, Vector2.Zero, image: false);
        var fitB = Box("fb", Vector2.Zero, Vector2.Zero, fitA, image: false);
        // two fitters that each size to the other
        fitA.GameObject.AddComponent<RowLayout>(); fitB.GameObject.AddComponent<RowLayout>();
        fitA.GameObject.AddComponent<FitToContent>().HorizontalFit = FitToContent.FitMode.PreferredSize;
        fitB.GameObject.AddComponent<FitToContent>().HorizontalFit = FitToContent.FitMode.PreferredSize;
        var other = Box("other", new Vector2(200, 200), new Vector2(10, 10));
        var scroll = Box("scroll", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<ScrollView>();
        var text = Box("text", Vector2.Zero, new Vector2(100, 20), image: false).GameObject.AddComponent<Text>();
        // The text lies over the scroll view, so it is taken out of raycasts to let the drag below
        // reach the view.
        text.Content = "\uFFFF\U0001F600 ok"; text.RaycastTarget = false;
        Step(3);
        Drag(new Vector2(400, 300), new Vector2(450, 300));
        Step(3);
        Assert.Empty(Errors);
        Assert.Contains(EngineLoop.DrawList.Items.ToArray(), d => ReferenceEquals(d.Source, other.GameObject.GetComponent<Image>()));
        // Exactly one warning over all the frames and the drag: the missing content must not be
        // reported again every frame.
        Assert.Single(Warnings, w => w.Contains("no content"));
        Assert.True(float.IsFinite(child.SizeDelta.X));
        _ = scroll;
    }
}

public class CanvasTests : UiTestBase
{
    [Fact]
    public void A_nested_canvas_with_override_sorting_draws_and_takes_the_pointer_above_a_higher_root()
    {
        var over = new GameObject("over", typeof(RectTransform));
        over.AddComponent<Canvas>().SortingOrder = 5;
        var overBox = Box("overBox", Vector2.Zero, new Vector2(200, 200), over.Transform);
        var nestedHost = Box("host", Vector2.Zero, new Vector2(300, 300));
        var nested = nestedHost.GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true; nested.SortingOrder = 10;
        var top = Box("top", Vector2.Zero, new Vector2(100, 100), nestedHost);
        Step();
        var sources = EngineLoop.DrawList.Items.ToArray().Select(d => d.Source).ToList();
        // Later commands are painted over earlier ones, so a higher index means nearer the viewer.
        // Raycast hits come the other way round, topmost first.
        Assert.True(sources.IndexOf(top.GameObject.GetComponent<Image>()) > sources.IndexOf(overBox.GameObject.GetComponent<Image>()));
        var hits = new List<UIRaycastHit>();
        UIEventRouter.Current!.RaycastAll(new PointerEvent { Position = new Vector2(400, 300) }, hits);
        Assert.Equal(["top", "host", "overBox"], hits.Select(h => h.GameObject!.Name));

        nested.OverrideSorting = false;
        Step();
        // The same list is passed again without being cleared here, so the comparison also needs
        // the raycast to replace the old hits.
        UIEventRouter.Current!.RaycastAll(new PointerEvent { Position = new Vector2(400, 300) }, hits);
        // Without the override the nested canvas sorts with its own root, which lies below order
        // 5, so both of its boxes fall behind overBox.
        Assert.Equal(["overBox", "top", "host"], hits.Select(h => h.GameObject!.Name));
    }

    [Fact]
    public void Canvas_groups_fade_block_and_disable_their_whole_subtree()
    {
        var panel = Box("panel", Vector2.Zero, new Vector2(300, 300));
        var group = panel.GameObject.AddComponent<UIGroup>();
        var inner = Box("inner", Vector2.Zero, new Vector2(100, 100), panel);
        var innerCanvas = inner.GameObject.AddComponent<Canvas>();
        // The inner canvas sorts by itself, which must not cut it off from the group on the panel
        // above it.
        innerCanvas.OverrideSorting = true;
        var button = Box("btn", Vector2.Zero, new Vector2(50, 50), inner).GameObject.AddComponent<Button>();
        group.Alpha = 0.5f;
        Step();
        var cmd = EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, button.TargetGraphic));
        Assert.Equal(0.5f, cmd.Color.A, 4);
        // No step follows this change or the next, so both flags have to take effect as soon as
        // they are set.
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        group.BlocksRaycasts = false;
        var hits = new List<UIRaycastHit>();
        UIEventRouter.Current!.RaycastAll(new PointerEvent { Position = new Vector2(400, 300) }, hits);
        // The panel that carries the group is passed through as well, not just its children.
        Assert.Empty(hits);
    }

    [Fact]
    public void A_mask_clips_quads_with_their_texture_coordinates_and_hides_clipped_parts_from_the_pointer()
    {
        var mask = Box("mask", Vector2.Zero, new Vector2(100, 100), image: false);
        mask.GameObject.AddComponent<ClipMask>();
        var wide = Box("wide", new Vector2(50, 0), new Vector2(100, 100), mask);
        var gone = Box("gone", new Vector2(300, 0), new Vector2(50, 50), mask);
        Step();
        var items = EngineLoop.DrawList.Items.ToArray();
        var cmd = items.Single(d => ReferenceEquals(d.Source, wide.GameObject.GetComponent<Image>()));
        // The mask spans x 350..450 and the box 400..500, so the left 50 remain, with the left
        // half of the texture. Shrinking the rectangle alone would squeeze the whole picture into
        // it.
        Assert.Equal(new Rect(400, 250, 50, 100), cmd.Rect);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), cmd.Uv);
        // This box lies wholly outside, at x 675..725, and gets no command at all.
        Assert.DoesNotContain(items, d => ReferenceEquals(d.Source, gone.GameObject.GetComponent<Image>()));
        var hits = new List<UIRaycastHit>();
        // x 470 is inside the box but in the half that was cut away, so the pointer must miss it.
        UIEventRouter.Current!.RaycastAll(new PointerEvent { Position = new Vector2(470, 300) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        var tex = new Texture(40, 40);
        var img = Box("s", Vector2.Zero, new Vector2(200, 100)).GameObject.GetComponent<Image>()!;
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f));
        img.Mode = Image.DrawMode.Sliced;
        img.SliceBorder = new Insets(10, 10, 10, 10);
        Step();
        var quads = EngineLoop.DrawList.Items.ToArray().Where(d => ReferenceEquals(d.Source, img)).ToArray();
        // The quads run row by row from the top left: 0 is a corner, 4 the middle, 8 the opposite
        // corner.
        Assert.Equal(9, quads.Length);
        Assert.Equal(new Rect(300, 250, 10, 10), quads[0].Rect);
        Assert.Equal(new Rect(310, 260, 180, 80), quads[4].Rect);
        // Corners take 10 of the 40 texture pixels and the middle the other 20, whatever size the
        // image is drawn at.
        Assert.Equal(0.25f, quads[0].Uv.Width, 4);
        Assert.Equal(0.5f, quads[4].Uv.Width, 4);
    }

    [Fact]
    public void A_sliced_image_without_a_border_of_its_own_slices_by_its_sprite_s()
    {
        var tex = new Texture(40, 40);
        var img = Box("s", Vector2.Zero, new Vector2(200, 100)).GameObject.GetComponent<Image>()!;
        // The insets run left, right, top, bottom. Four different numbers make swapped sides show
        // up in the corner sizes.
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Insets(4, 8, 12, 16));
        img.Mode = Image.DrawMode.Sliced;
        Step();
        // Reads the draw list afresh on each call, so it shows the state after the latest step.
        Rect[] Quads() => EngineLoop.DrawList.Items.ToArray().Where(d => ReferenceEquals(d.Source, img)).Select(d => d.Rect).ToArray();
        var quads = Quads();
        Assert.Equal(9, quads.Length);
        Assert.Equal(new Rect(300, 250, 4, 12), quads[0]); // top left
        Assert.Equal(new Rect(492, 334, 8, 16), quads[8]); // bottom right
        img.SliceBorder = new Insets(10, 10, 10, 10); // the image's own wins
        Step();
        Assert.Equal(new Rect(300, 250, 10, 10), Quads()[0]);
        // Left and right borders of 30 + 20 exceed the sprite's width of 40, which is refused when
        // the sprite is created.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(0, 0, 40, 40), Vector2.Zero, 100, new Insets(30, 20, 0, 0)));
    }

    [Theory]
    // rectangle w, h; the part of the 16:9 sprite shown, as fractions of it: x, y (from the top), w, h
    [InlineData(160, 90, 0, 0, 1, 1)]
    [InlineData(120, 90, 0.125f, 0, 0.75f, 1)] // 4:3: the sides go
    [InlineData(160, 45, 0, 0.25f, 1, 0.5f)] // wider still: the top and bottom go
    public void A_cropped_image_covers_its_rectangle_and_keeps_the_sprite_s_aspect(float w, float h, float x, float y, float fw, float fh)
    {
        // the sprite is the right half of its texture
        var img = Box("b", Vector2.Zero, new Vector2(w, h)).GameObject.GetComponent<Image>()!;
        // Using half of a texture shows that the crop is taken within the sprite's own region. In
        // the 120 by 90 case, u starts at 0.5 + 0.5 * 0.125 = 0.5625 and spans 0.375.
        img.Sprite = Sprite.Create(new Texture(320, 90), new Rect(160, 0, 160, 90), new Vector2(0.5f, 0.5f));
        img.CropToFill = true;
        Step();
        var cmd = EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, img));
        // The rectangle itself is filled completely; the cropping shows only in the texture
        // coordinates.
        Assert.Equal(new Rect(400 - w / 2, 300 - h / 2, w, h), cmd.Rect);
        Assert.Equal(0.5f + 0.5f * x, cmd.Uv.X, 4);
        Assert.Equal(y, cmd.Uv.Y, 4);
        Assert.Equal(0.5f * fw, cmd.Uv.Width, 4);
        Assert.Equal(fh, cmd.Uv.Height, 4);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits()
    {
        var t = Box("t", Vector2.Zero, new Vector2(100, 30), image: false).GameObject.AddComponent<Text>();
        t.Content = "<b>twelve chars</b>";
        t.BestFit = true; t.MinFontSize = 6; t.MaxFontSize = 40;
        // Twelve characters take 6.6 em, so 15 fits in 100 (99) and 16 does not (105.6). Were the
        // tags counted, the 19 characters would force a smaller size and the size + 1 check below
        // would fail.
        int size = t.ResolvedFontSize(new Vector2(100, 30));
        Assert.True(TextMetrics.Measure("twelve chars", size).X <= 100);
        Assert.True(TextMetrics.Measure("twelve chars", size + 1).X > 100 || TextMetrics.Measure("twelve chars", size + 1).Y > 30);
        Step();
        Assert.Equal("twelve chars", EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, t)).Text);
    }

    // headless measure: a Latin character is 0.55 em, a CJK one a full em, a line 1.2 em
    [Theory]
    [InlineData("alpha beta gamma", false, 50, "alpha\nbeta\ngamma")]            // at spaces, which become the breaks
    [InlineData("一二三四五六七", false, 30, "一二三\n四五六\n七")]               // between wide characters
    [InlineData("abcdefghijkl", false, 30, "abcde\nfghij\nkl")]                // inside a word wider than a line
    [InlineData("<b>abcdefghijkl</b> xy", true, 30, "abcdefghijkl\nxy")]        // styled: only spaces break, indices stay
    [InlineData("fits", false, 200, "fits")]
    public void Wrapping_labels_break_their_lines_at_the_rectangle_width(string content, bool styled, float width, string drawn)
    {
        // At size 10 a Latin character is 5.5 wide and a wide one 10. A width of 30 therefore
        // holds five Latin characters (27.5) or exactly three wide ones, and a width of 50 cannot
        // hold "alpha beta" (55).
        var t = Box("t", Vector2.Zero, new Vector2(width, 300), image: false).GameObject.AddComponent<Text>();
        t.Content = content; t.FontSize = 10; t.HorizontalOverflow = Text.WrapMode.Wrap;
        Step();
        var cmd = EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, t));
        Assert.Equal(drawn, cmd.Text);
        Assert.Equal(styled, cmd.Styles is not null);
        // A styled word may stick out of the rectangle, here 66 in 30. Breaking inside it would
        // insert a character and shift the run positions, while turning a space into a break keeps
        // the length.
        if (!styled) Assert.True(TextMetrics.Measure(cmd.Text!, cmd.FontSize).X <= width);
    }

    [Fact]
    public void A_wrapped_text_taller_than_its_rectangle_shrinks_to_the_least_size_then_keeps_the_lines_that_fit()
    {
        var t = Box("t", Vector2.Zero, new Vector2(60, 30), image: false).GameObject.AddComponent<Text>();
        t.Content = "one two three four five six";
        t.HorizontalOverflow = t.VerticalOverflow = Text.WrapMode.Wrap;
        t.BestFit = true; t.MinFontSize = 10; t.MaxFontSize = 20;
        Step();
        var cmd = EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, t));
        // Even at the least size the text needs three lines of 12, which is 36 in a height of 30,
        // so the font stops at 10 and two lines are kept.
        Assert.Equal(10f, cmd.FontSize);
        // A line holds ten characters (55 of 60). The last kept line gives up part of its text so
        // that the three dots fit within those ten.
        Assert.Equal("one two\nthree f...", cmd.Text);
        var size = TextMetrics.Measure(cmd.Text!, cmd.FontSize);
        Assert.True(size.X <= 60 && size.Y <= 30);
    }
}

public class SelectableTests : UiTestBase
{
    [Fact]
    public void A_button_shows_its_state_sprites_and_comes_back_to_its_own()
    {
        var tex = new Texture(8, 8);
        // Makes a new sprite on every call; the checks compare by reference, so equal-looking
        // sprites still count as different.
        Sprite S() => Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        Sprite normal = S(), pressed = S(), disabled = S();
        var rt = Box("b", Vector2.Zero, new Vector2(100, 50));
        var img = rt.GameObject.GetComponent<Image>()!;
        img.Sprite = normal;
        var button = rt.GameObject.AddComponent<Button>();
        button.PressedSprite = pressed; button.DisabledSprite = disabled;
        Pointer(400, 300, true);
        Assert.Same(pressed, img.Sprite);
        Pointer(400, 300, false);
        Assert.Same(normal, img.Sprite); // hovering, with no highlighted sprite: the normal one
        button.Interactable = false;
        Assert.Same(disabled, img.Sprite);
        // a sprite given meanwhile becomes the normal one
        var reskinned = S();
        img.Sprite = reskinned;
        // Enabling must bring back the sprite assigned while disabled, not the one remembered from
        // before.
        button.Interactable = true;
        Assert.Same(reskinned, img.Sprite);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_and_clicks_switch_between_them()
    {
        var group = Root.GameObject.AddComponent<ToggleGroup>();
        var a = Box("a", new Vector2(-100, 0), new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        var b = Box("b", new Vector2(100, 0), new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        var mark = Box("mark", Vector2.Zero, new Vector2(10, 10), a.Transform).GameObject.GetComponent<Image>()!;
        a.CheckMark = mark;
        a.Group = group; b.Group = group;
        // Set before the listeners are added, so only changes caused by the clicks are recorded.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        Pointer(500, 300, true); Pointer(500, 300, false);
        // The old toggle goes off before the new one comes on, and each reports once. Lower-casing
        // evens out the capital in a formatted bool.
        Assert.Equal(["afalse", "btrue"], changes.Select(c => c.ToLowerInvariant()));
        Assert.False(mark.Enabled);
        Pointer(500, 300, true, 1); Pointer(500, 300, false);   // the last one on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        // With switching off allowed, the last toggle can be cleared, which leaves the group with
        // no active one.
        b.IsOn = false;
        Assert.Null(group.ActiveToggle());
    }

    [Fact]
    public void A_scrollbar_follows_the_pointer_and_drives_its_scroll_view()
    {
        var view = Box("view", Vector2.Zero, new Vector2(200, 200));
        var content = Box("content", Vector2.Zero, new Vector2(200, 1000), view, image: false);
        // Anchored and pivoted at the top, the content's y is the distance scrolled: 0 at the top
        // and 1000 - 200 = 800 at the bottom.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1); content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Content = content; scroll.Horizontal = false;
        var bar = Box("bar", new Vector2(120, 0), new Vector2(20, 200)).GameObject.AddComponent<Scrollbar>();
        bar.ScrollDirection = Scrollbar.Direction.BottomToTop;
        scroll.VerticalScrollbar = bar;
        Step();
        // The handle shows the visible share, 200 / 1000, and the value is 1 at the top because
        // the bar runs from bottom to top.
        Assert.Equal((0.2f, 1f), (bar.Size, bar.Value));
        bar.Value = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 2);
        Pointer(520, 300, true); Pointer(520, 300, false);  // the middle of the track
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_and_springs_back_inside_its_bounds()
    {
        var view = Box("view", Vector2.Zero, new Vector2(200, 200));
        var content = Box("content", Vector2.Zero, new Vector2(600, 200), view, image: false);
        var scroll = view.GameObject.AddComponent<ScrollView>();
        // Without inertia the content stops where the drag leaves it, so positions can be compared
        // exactly.
        scroll.Content = content; scroll.Vertical = false; scroll.Inertia = false;
        // the content is centred: 200 of overhang on each side
        Drag(new Vector2(400, 300), new Vector2(300, 300));
        Assert.Equal(-100, content.AnchoredPosition.X, 1);
        Drag(new Vector2(400, 300), new Vector2(150, 300));   // past the right edge: resisted, then back
        // Unresisted, the drag would reach -100 - 250 = -350. The limit is -200, so a position
        // between the two shows resistance.
        Assert.True(content.AnchoredPosition.X < -200 && content.AnchoredPosition.X > -350);
        Step(60);
        Assert.Equal(-200, content.AnchoredPosition.X, 1);
        Assert.Equal(1, scroll.HorizontalNormalizedPosition, 3);
        scroll.MovementType = ScrollView.MovementKind.Clamped;
        content.AnchoredPosition = new Vector2(150, 0);
        // Starting from 150, a drag of 100 would give 250; clamped movement stops at the limit of
        // 200 with no overshoot.
        Drag(new Vector2(320, 300), new Vector2(420, 300));
        Assert.Equal(200, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void An_input_field_takes_typing_and_editing_keys_and_reports_the_end_of_the_edit()
    {
        var label = Box("text", Vector2.Zero, new Vector2(200, 40), image: false).GameObject.AddComponent<Text>();
        var field = Box("field", Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<InputField>();
        field.TextComponent = label; field.CharacterLimit = 6;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Pointer(400, 300, true); Pointer(400, 300, false);
        Assert.True(field.IsFocused);
        // The newline in typed text is neither inserted nor taken as the end of the edit: the
        // field goes on accepting keys below.
        Input.AddText("héllo\n"); Step();
        Assert.Equal("héllo", label.Content);
        // Holds a key for one frame and releases it for the next, with shift spanning both. Inside
        // this test the function's name hides the enum in expressions, hence Engine.Key.
        void Key(Key k, bool shift = false)
        {
            if (shift) Input.SetKey(Engine.Key.LeftShift, true);
            Input.SetKey(k, true); Step(); Input.SetKey(k, false); Step();
            if (shift) Input.SetKey(Engine.Key.LeftShift, false);
        }
        // The caret goes from 5 to 4, then shift extends the selection over index 3, the second
        // "l".
        Key(Engine.Key.Left); Key(Engine.Key.Left, shift: true);
        Assert.Equal("l", field.SelectedText);
        // Four characters remain once the selection goes, so the limit of 6 admits only "LL". The
        // caret ends up after them, which is why the backspace removes the second "L".
        Input.AddText("LLxyz"); Step();             // replaces the selection, cut at the limit
        Assert.Equal("hélLLo", field.Content);
        Key(Engine.Key.Backspace);
        Assert.Equal("hélLo", field.Content);
        Key(Engine.Key.Return);
        Assert.Equal(["hélLo"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_dropdown_opens_its_options_and_a_click_chooses_one()
    {
        var caption = Box("caption", Vector2.Zero, new Vector2(200, 40), image: false).GameObject.AddComponent<Text>();
        var dd = Box("dd", Vector2.Zero, new Vector2(200, 40)).GameObject.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(["red", "green", "blue"]);
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("red", caption.Content);
        Pointer(400, 300, true); Pointer(400, 300, false);
        Assert.True(dd.IsExpanded);
        // rows of 40 below the box (which ends at y 280): green is the second
        Pointer(400, 280 - 60, true, 1); Pointer(400, 280 - 60, false);
        // Rows start at y 280, so red covers 240..280 and green 200..240, with 220 in its middle.
        // The value reported is the zero-based index.
        Assert.Equal((1, "green", false), (chosen.Single(), caption.Content, dd.IsExpanded));
        Pointer(400, 300, true, 1); Pointer(400, 300, false);
        Pointer(100, 550, true, 1); Pointer(100, 550, false);    // outside: closes, unchanged
        Assert.Equal((false, 1), (dd.IsExpanded, dd.Value));
    }
}

public class SliderTests : UiTestBase
{
    [Fact]
    public void A_slider_follows_a_press_and_a_drag_unless_it_is_not_interactable()
    {
        var slider = Box("slider", Vector2.Zero, new Vector2(400, 20)).GameObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track spans x 200..600 and the range is 0..10. The pointer stays down, so the next
        // call continues as a drag, up to 350 / 400 of the track, or 8.75.
        Pointer(300, 300, true);                  // a quarter along the track
        Assert.Equal(2.5f, slider.Value, 3);
        Pointer(500, 300, true); Pointer(550, 300, true); Pointer(550, 300, false);
        Assert.Equal(8.75f, slider.Value, 3);
        slider.Interactable = false;
        // A press at the left end would set 0 if the slider still listened.
        Pointer(200, 300, true); Pointer(200, 300, false);
        Assert.Equal(8.75f, slider.Value, 3);
        Assert.Equal(2.5f, values[0], 3);
    }
}

public class PointerInputTests : UiTestBase
{
    /// <summary>
    /// Reads input the way game code does, once per frame. The order of the checks fixes the order
    /// of entries within a frame: buttons first, then the touch stage.
    /// </summary>
    private sealed class Poller : ScriptComponent
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add("down");
            if (Input.GetMouseButtonUp(0)) Seen.Add("up");
            if (Input.TouchCount > 0) Seen.Add(Input.GetTouch(0).Stage.ToString());
        }
    }

    [Fact]
    public void A_tap_between_two_frames_reads_as_down_then_up_to_code_that_polls()
    {
        var poller = new GameObject("poller").AddComponent<Poller>();
        Step();
        // Both samples arrive before any frame runs. Reading only the latest state would show the
        // pointer up as before and lose the tap.
        Input.SetPointer(new Vector2(10, 10), true);
        Input.SetPointer(new Vector2(10, 10), false);
        Step(3);
        // The press and release are spread over two frames, "down" with "Began" and then "up" with
        // "Ended". The third frame adds nothing, and the queue is empty afterwards.
        Assert.Equal(["down", "Began", "up", "Ended"], poller.Seen);
        Assert.Empty(Input.PointerSamples);
    }
}
