/*
 * Checks a table widget that turns rows of values into named objects, sorts them on title clicks,
 * selects rows and reports these actions as messages. The constructor builds the panel the table
 * works on, calls Init once its parts exist and records messages from then on. Tests fill the
 * table with InitDataTable, act through clicks or the table's own methods, and read names, colours
 * and sizes from the object tree. Rejected input is recognised by the logged errors and an empty
 * content object.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class DataTableTests : UiTestBase
{
    /// <summary>
    /// Background colours as the tests expect them: grey at rest, green for an ascending title, red
    /// for a descending one, blue for a selected row.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1), Green = new(0, 1, 0, 1), Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);
    private readonly WDataTable _table;
    private readonly RectTransform _content, _scroll;
    private readonly List<WEventType> _messages = new();

    public DataTableTests()
    {
        var panel = Box("panel", Vector2.Zero, new Vector2(400, 400), image: false);
        _scroll = Box("scroll", Vector2.Zero, new Vector2(300, 300), panel);
        _scroll.GameObject.AddComponent<ScrollView>();
        _content = Box("content", Vector2.Zero, new Vector2(300, 300), _scroll, image: false);
        var column = _content.GameObject.AddComponent<ColumnLayout>();
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        Box("close", new Vector2(180, 180), new Vector2(30, 30), panel).GameObject.AddComponent<Button>();
        _table = panel.GameObject.AddComponent<WDataTable>();
        _table.Init();
        // Subscribed after Init, so the list holds what later actions raise. A message that
        // carries arguments fails the test.
        _table.MsgHandle += (t, args) => { Assert.Empty(args); _messages.Add(t); };
    }

    private static List<List<object?>> Rows(params object?[][] rows) => rows.Select(r => r.ToList()).ToList();

    private void Build() => _table.InitDataTable(Rows(["a", 3], ["b", 1], ["c", 2]), ["Name", "Level"]);

    /// <summary>
    /// Child 0 is the title row, so data rows start at child 1; each is named after its first cell.
    /// A table must have been built, because with no children the count is -1 and Range throws.
    /// </summary>
    private string RowOrder() => string.Join(",", Enumerable.Range(1, _content.ChildCount - 1).Select(i => _content.GetChild(i).GameObject.Name));
    private Image TitleBg(int c) => _content.Find("columnRow/column" + c + "/bg")!.GameObject.GetComponent<Image>()!;
    private Image RowBg(string name) => _content.Find(name)!.GameObject.GetComponent<Image>()!;
    /// <summary>
    /// Calls the handler without hit testing or a frame, so the sort has to be complete when the
    /// call returns.
    /// </summary>
    private void ClickTitle(int c) => TitleBg(c).GameObject.GetComponent<Button>()!.OnPointerClick(new PointerEvent());

    [Fact]
    public void The_build_names_titles_rows_and_cells()
    {
        _table.InitDataTable(Rows(["a", 3], ["b", 1]), ["Name", "Level"]);
        var title = _content.GetChild(0);
        Assert.Equal("columnRow", title.GameObject.Name);
        Assert.Equal(["column0", "column1"], Enumerable.Range(0, 2).Select(i => title.GetChild(i).GameObject.Name));
        Assert.Equal(["bg", "text"], Enumerable.Range(0, 2).Select(i => title.GetChild(0).GetChild(i).GameObject.Name));
        Assert.Equal("Level", title.Find("column1/text")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal("a,b", RowOrder());
        // Cell names count rows and columns from 1, so item2_2 is the second cell of row b, while
        // the title columns count from 0.
        Assert.Equal(["item1_1", "item1_2"], Enumerable.Range(0, 2).Select(i => _content.Find("a")!.GetChild(i).GameObject.Name));
        Assert.Equal(["item2_1", "item2_2"], Enumerable.Range(0, 2).Select(i => _content.Find("b")!.GetChild(i).GameObject.Name));
        Assert.Equal("1", _content.Find("b/item2_2/text")!.GameObject.GetComponent<Text>()!.Content);
        var bg = (RectTransform)title.Find("column0/bg")!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-6, -6)), (bg.AnchorMin, bg.AnchorMax, bg.SizeDelta));
        Assert.Equal(FocusNavigationMode.None, bg.GameObject.GetComponent<Button>()!.Navigation.Mode);
    }

    /// <summary>
    /// Positions in the messages count from 0, so [1,1] is the second cell of the second row. A
    /// null does not match an int in the same column. A row without any columns gives the empty
    /// message and not the length one, so emptiness is checked first. The messages are compared
    /// whole, spelling included.
    /// </summary>
    public static TheoryData<List<List<object?>>, List<string>, string> BadInputs => new()
    {
        { Rows(["a", 1], ["b", 2, 3]), ["Name", "Level"], "row data lenght not equal columns lenght:1" },
        { Rows(["a", 1], ["b", "x"]), ["Name", "Level"], "data type not same:[0,1], [1,1]" },
        { Rows(["a", 1, 2], ["b", 1, null]), ["Name", "Level", "Rank"], "data type not same:[0,2], [1,2]" },
        { Rows(), ["Name"], "empty data" },
        { Rows(["a"]), [], "empty data" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_rejected_with_its_message_and_builds_nothing(List<List<object?>> rows, List<string> columns, string message)
    {
        _table.InitDataTable(rows, columns);
        Assert.Equal([message], Errors);
        Assert.Equal(0, _content.ChildCount);
    }

    [Fact]
    public void Map_rows_missing_a_key_in_some_rows_fail_the_type_check()
    {
        // A missing key is read as null. Null against the int 1 fails the type check, but null in
        // both rows passes and the cell shows an empty text.
        _table.InitDataTable(new List<Dictionary<string, object?>> { new() { ["Name"] = "a", ["Level"] = 1 }, new() { ["Name"] = "b" } }, ["Name", "Level"]);
        Assert.Equal(["data type not same:[0,1], [1,1]"], Errors);
        _table.InitDataTable(new List<Dictionary<string, object?>> { new() { ["Name"] = "a" }, new() { ["Name"] = "b" } }, ["Name", "Level"]);
        Assert.Equal("", _content.Find("b/item2_2/text")!.GameObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Title_clicks_sort_ascending_descending_and_ascending_again_with_the_title_colours()
    {
        Build();
        ClickTitle(1);
        Assert.Equal(("b,c,a", Green, Grey), (RowOrder(), TitleBg(1).Color, TitleBg(0).Color));
        ClickTitle(1);
        Assert.Equal(("a,c,b", Red), (RowOrder(), TitleBg(1).Color));
        ClickTitle(1);
        Assert.Equal(("b,c,a", Green), (RowOrder(), TitleBg(1).Color));
        Assert.Equal([WEventType.SortColumn, WEventType.SortColumn, WEventType.SortColumn], _messages);

        _messages.Clear();
        // Switching the sort off and on brings back the input order and the grey title, and raises
        // no message, unlike a click.
        _table.useSort = false;
        _table.useSort = true;
        Assert.Equal(("a,b,c", Grey), (RowOrder(), TitleBg(1).Color));
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_custom_comparison_is_used_both_ways_and_an_all_null_column_sorts_nothing()
    {
        _table.InitDataTable(Rows(["a", 3, null], ["b", 1, null], ["c", 2, null]), ["Name", "Level", "Empty"]);
        // This comparison puts the highest level first: a (3), c (2), b (1). The second click
        // turns the title red but keeps that order, so a descending sort does not reverse a custom
        // comparison.
        _table.SetColumnSortFunc(1, (x, y) => ((int)y.item!).CompareTo((int)x.item!));
        ClickTitle(1);
        ClickTitle(1);
        Assert.Equal(("a,c,b", Red), (RowOrder(), TitleBg(1).Color));
        _messages.Clear();
        ClickTitle(2);
        Assert.Equal(("a,c,b", Grey), (RowOrder(), TitleBg(2).Color));
        Assert.Empty(_messages);
    }

    [Fact]
    public void Radio_selection_by_pointer_keeps_one_row_and_a_second_click_clears_it()
    {
        Build();
        _table.isRadioSelect = true;
        // The click points come from the rows' canvas rectangles, so the layout has to be in place
        // first.
        Step(2);
        void Click(string row)
        {
            var r = ((RectTransform)_content.Find(row)!).GetCanvasRect();
            Pointer(r.X + r.Width / 2, r.Y + r.Height / 2, true, 1);
            Pointer(r.X + r.Width / 2, r.Y + r.Height / 2, false);
        }
        Click("a");
        Click("b");
        Assert.Equal([1], _table.GetSelectResult());
        Assert.Equal((Grey, Blue), (RowBg("a").Color, RowBg("b").Color));
        Click("b");
        Assert.Empty(_table.GetSelectResult());
        Assert.Equal([WEventType.SelectRow, WEventType.SelectRow, WEventType.SelectRow], _messages);

        // selection follows its row through a sort
        _table.SelectByIndex(0);
        ClickTitle(1);
        Assert.Equal(Blue, RowBg("a").Color);
    }

    [Fact]
    public void Sizes_follow_the_configuration()
    {
        _table.InitDataTable(Rows(["a", 3], ["b", 1]), ["Name", "Level"]);
        Assert.Equal(new Vector2(230, 200), _scroll.SizeDelta);
        Assert.Equal(new Vector2(200, 100), _content.SizeDelta);
        // -1 keeps a size as it was: the columns stay 100 wide, while two rows of 80 make a height
        // of 160. The title row does not count towards that height.
        _table.ConfigSize(-1, 80, -1);
        Assert.Equal(new Vector2(200, 160), _content.SizeDelta);
        Assert.Equal(new Vector2(200, 80), ((RectTransform)_content.Find("a")!).SizeDelta);
        var cell = _content.Find("a/item1_1")!.GameObject.GetComponent<LayoutHints>()!;
        Assert.Equal((100f, 80f), (cell.MinWidth, cell.MinHeight));
    }

    [Fact]
    public void The_close_button_hides_the_panel()
    {
        // The panel's middle is at (400, 300) on the canvas, so the button's offset of 180 each
        // way is added to it.
        Pointer(400 + 180, 300 + 180, true);
        Pointer(400 + 180, 300 + 180, false);
        Assert.False(_table.GameObject.ActiveSelf);
        _table.Open();
        Assert.True(_table.GameObject.ActiveSelf);
    }
}
