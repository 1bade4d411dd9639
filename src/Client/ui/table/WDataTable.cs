/*
 * Builds a table of UI objects from rows of values and handles sorting and selecting on it. Init
 * finds the content area, the scroll view and the close button, and must run before either
 * InitDataTable overload. Both overloads end in Build, which checks the input, replaces the
 * previous table, creates the title and row objects and calls Layout to size them. Data stays in
 * its given order throughout: sorting only moves the row objects among their siblings, and the
 * selection holds data indexes. Title and row clicks go to SortByIndex and SelectByIndex, which
 * recolour the table and then raise MsgHandle.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

public enum WEventType { SelectRow = 0, SortColumn = 1, EventCount = 2 }

/// <summary>What the table tells its owner: the kind of event and its arguments (always none here).</summary>
public delegate void WMsgHandle(WEventType type, object[] args);

/// <summary>One data row's place in a sort: its index and its value in the sorted column.</summary>
public class SortItem
{
    public int index;
    public object? item;
    public SortItem(int index, object? item) { this.index = index; this.item = item; }
}

/// <summary>
/// A grid of values in a UI panel: a title row and one row per record, built at run time inside the panel's
/// content area. A title click sorts by its column (again: reversed); a row click selects it.
/// </summary>
public class WDataTable : ScriptComponent
{
    public const int SCROLL_BAR_WIDTH = 30;
    /// <summary>
    /// Taken once from the width and once from the height of a title background, so half of it
    /// shows as a gap on each side.
    /// </summary>
    public const int COLUMN_BLANK_DIST = 6;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    private int _itemWidth = 100, _itemHeight = 50, _scrollHeight = 200;
    private Font? _textFont;
    private int _fontSize = 30;
    private Sprite? _columnBgSpri, _rowBgSpri;
    private Color _columnBgColor = Grey, _columnSequenceColor = new(0, 1, 0, 1), _columnReverseColor = new(1, 0, 0, 1);
    private SelectableTints _columnColorBlock, _rowColorBlock;
    private Color _rowSelectColor = new(0, 0, 1, 1);
    /// <summary>
    /// Rows in the order given. Sorting leaves this list alone, so an index into it stays valid for
    /// the selection and the row lists until the next build.
    /// </summary>
    private List<IList> _datas = new();
    private List<string> _columns = new();
    /// <summary>
    /// Runs parallel to _datas, as _rowBgList does: entry r belongs to data row r, wherever that
    /// row is displayed.
    /// </summary>
    private readonly List<GameObject> _rowObjectList = new();
    private GameObject? _columnRowObject;
    private readonly List<Image> _rowBgList = new();
    private readonly List<Image> _columnBgList = new();
    private readonly List<Text> _textList = new();
    private readonly List<LayoutHints> _layoutList = new();
    private readonly List<SortItem> _sortItems = new();
    /// <summary>
    /// Keyed by column index and not cleared by a rebuild, so a comparison set for column 2 also
    /// serves column 2 of the next table.
    /// </summary>
    public Dictionary<int, Comparison<SortItem>> columnSortfunctions = new();
    private bool _useSelect = true, _isIsRadioSelect, _useSort = true;
    private readonly List<int> _selectIndexList = new();
    /// <summary>
    /// -1 means that no column is sorted and no title is highlighted.
    /// </summary>
    private int _currentSortIndex = -1;
    private bool _isSortSequence = true;
    private GameObject? _contentObject, _scrollViewObject;
    private bool _isBuildedTable;
    private FocusNavigation _noneNavi;
    private Button? _CloseBtn;

    public event WMsgHandle? MsgHandle;

    public void Init()
    {
        // A layout on the table's own object is skipped, because the content area has to be a
        // separate object below it.
        _contentObject = GetComponentsInChildren<ColumnLayout>(true).FirstOrDefault(g => g.GameObject != GameObject)?.GameObject;
        // Without a scroll view below it the table's own object takes this role, and Layout then
        // sizes it to fit all the rows instead of using _scrollHeight.
        _scrollViewObject = GetComponentsInChildren<ScrollView>(true).FirstOrDefault()?.GameObject ?? GameObject;
        _CloseBtn = GetComponentsInChildren<Button>().FirstOrDefault();
        _CloseBtn?.OnClick.AddListener(Close);
        _columnColorBlock = _rowColorBlock = new SelectableTints
        {
            NormalColor = Color.White, HighlightedColor = new Color(0, 1, 0, 1), PressedColor = Color.White,
            ColorMultiplier = 1, FadeDuration = 0.2f,
        };
        _textFont = Font.BuiltIn("Arial.ttf");
        _noneNavi = new FocusNavigation { Mode = FocusNavigationMode.None };
        if (_contentObject is null) Log.Error("WDataTable \"" + GameObject.Name + "\": no vertical layout group for the content");
        if (_CloseBtn is null) Log.Error("WDataTable \"" + GameObject.Name + "\": no close button");
    }

    // ---- configuration -------------------------------------------------------------------------------------

    public void ConfigSize(int itemWidth, int itemHeight, int scrollHeight)
    {
        // -1 keeps the current value, so ConfigSize(-1, 40, -1) changes only the row height.
        // Before the first build the values are just stored, and Build applies them through
        // Layout.
        if (itemWidth != -1) _itemWidth = itemWidth;
        if (itemHeight != -1) _itemHeight = itemHeight;
        if (scrollHeight != -1) _scrollHeight = scrollHeight;
        if (_isBuildedTable) Layout();
    }

    public void ConfigColomnColor(Color columnBgColor, Color columnSequenceColor, Color columnReverseColor)
    {
        _columnBgColor = columnBgColor; _columnSequenceColor = columnSequenceColor; _columnReverseColor = columnReverseColor;
        if (_isBuildedTable) RecolourTitles();
    }

    public void ConfigSelectColor(Color rowSelectColor)
    {
        _rowSelectColor = rowSelectColor;
        if (_isBuildedTable) RecolourRows();
    }

    public Font? textFont
    {
        get => _textFont;
        set { _textFont = value; if (_isBuildedTable) foreach (var t in _textList) t.Font = value; }
    }

    /// <summary>
    /// Read only while texts are created, so a new size shows from the next build on, unlike
    /// textFont, which also updates existing texts. The two sprites below work the same way.
    /// </summary>
    public int fontSize { get => _fontSize; set => _fontSize = value; }
    public Sprite? columnBgSpri { get => _columnBgSpri; set => _columnBgSpri = value; }
    public Sprite? rowBgSpri { get => _rowBgSpri; set => _rowBgSpri = value; }

    public bool useSort
    {
        get => _useSort;
        // Either change puts the rows back in data order and clears the highlight. Before a build
        // the lists are empty, so this does nothing visible.
        set { if (_useSort == value) return; _useSort = value; RevertSort(); }
    }

    public bool useSelect
    {
        get => _useSelect;
        set { if (_useSelect == value) return; _useSelect = value; RevertSelect(); }
    }

    public bool isRadioSelect
    {
        get => _isIsRadioSelect;
        set { if (_isIsRadioSelect == value) return; _isIsRadioSelect = value; RevertSelect(); }
    }

    /// <summary>
    /// The comparison replaces the default one for that column. It receives SortItems, so it can
    /// use the row's data index as well as the cell value.
    /// </summary>
    public void SetColumnSortFunc(int columnIdx, Comparison<SortItem> sortFunc) => columnSortfunctions[columnIdx] = sortFunc;

    /// <summary>
    /// Hands out the table's own list, not a copy: it changes with later clicks and is emptied by a
    /// rebuild. It holds data indexes in the order they were selected, not display positions.
    /// </summary>
    public List<int> GetSelectResult() => _selectIndexList;

    public void Open() => GameObject.SetActive(true);
    public void Close() => GameObject.SetActive(false);

    // ---- building ------------------------------------------------------------------------------------------

    public void InitDataTable(List<List<object?>> datas, List<string> columns) =>
        Build(datas?.Cast<IList>().ToList(), columns);

    public void InitDataTable(List<Dictionary<string, object?>> datas, List<string> columns)
    {
        if (datas is null || columns is null) { Log.Error("empty data"); return; }
        var rows = new List<IList>(datas.Count);
        foreach (var map in datas)
        {
            var row = new List<object?>(columns.Count);
            // A missing key becomes null. CheckInput then accepts the column only if it is null in
            // every row, so a key absent from just some rows gets the whole table refused.
            foreach (var title in columns) row.Add(map is not null && map.TryGetValue(title, out var v) ? v : null);
            rows.Add(row);
        }
        Build(rows, columns);
    }

    private bool CheckInput(List<IList>? datas, List<string>? columns)
    {
        if (columns is null || columns.Count == 0 || datas is null || datas.Count == 0) { Log.Error("empty data"); return false; }
        // Row lengths are checked before the cells are compared, because the loops below index
        // every row by every column.
        for (int r = 0; r < datas.Count; r++)
            if (datas[r] is null || datas[r].Count != columns.Count) { Log.Error("row data lenght not equal columns lenght:" + r); return false; }
        for (int c = 0; c < columns.Count; c++)
            for (int r = 0; r + 1 < datas.Count; r++)
            {
                object? a = datas[r][c], b = datas[r + 1][c];
                // Comparing neighbours is enough: if each row matches the next, the whole column
                // has one type. A null beside a value is refused, two nulls pass, and an int
                // beside a long is refused because the types must be identical.
                bool bad = (a is null) != (b is null) || (a is not null && a.GetType() != b!.GetType());
                if (bad) { Log.Error("data type not same:[" + r + "," + c + "], [" + (r + 1) + "," + c + "]"); return false; }
            }
        return true;
    }

    private void Build(List<IList>? datas, List<string>? columns)
    {
        // Checked before anything is destroyed, so refused input leaves the previous table as it
        // was.
        if (!CheckInput(datas, columns)) return;
        if (_contentObject is null) { Log.Error("WDataTable \"" + GameObject.Name + "\": Init() has not found the content area"); return; }
        // a rebuild replaces the previous table instead of stacking a second one under it
        if (_columnRowObject is not null) Destroy(_columnRowObject);
        foreach (var row in _rowObjectList) Destroy(row);

        _isBuildedTable = true;
        // Only the outer list is copied. Rows passed in as lists are still the caller's objects,
        // so a cell changed later affects the next sort but not the text already shown.
        _datas = new List<IList>(datas!);
        _columns = new List<string>(columns!);
        _rowObjectList.Clear(); _rowBgList.Clear(); _columnBgList.Clear(); _textList.Clear(); _layoutList.Clear(); _sortItems.Clear();
        _columnRowObject = null;
        // One placeholder per row; SortByIndex fills in index and value before each sort.
        for (int r = 0; r < _datas.Count; r++) _sortItems.Add(new SortItem(0, null));
        _currentSortIndex = -1; _isSortSequence = true;
        _selectIndexList.Clear();

        var content = (RectTransform)_contentObject.Transform;
        _columnRowObject = NewUi("columnRow", content);
        _columnRowObject.AddComponent<RowLayout>();
        // The title row takes sibling 0, which is why data row positions start at 1 in SortByIndex
        // and RevertSort.
        _columnRowObject.Transform.SetSiblingIndex(0);
        for (int c = 0; c < _columns.Count; c++)
        {
            var cell = NewUi("column" + c, _columnRowObject.Transform);
            _layoutList.Add(cell.AddComponent<LayoutHints>());
            var bg = NewUi("bg", cell.Transform);
            var bgRt = (RectTransform)bg.Transform;
            bgRt.AnchorMin = Vector2.Zero; bgRt.AnchorMax = Vector2.One; bgRt.Pivot = new Vector2(0.5f, 0.5f);
            // With the anchors stretched to the cell, a negative size shrinks the background: a
            // 100 x 50 cell gets one of 94 x 44, centred.
            bgRt.AnchoredPosition = Vector2.Zero; bgRt.SizeDelta = new Vector2(-COLUMN_BLANK_DIST, -COLUMN_BLANK_DIST);
            var img = bg.AddComponent<Image>();
            img.Sprite = _columnBgSpri; img.Mode = Image.DrawMode.Sliced; img.Color = _columnBgColor; img.RaycastTarget = true;
            _columnBgList.Add(img);
            var btn = bg.AddComponent<Button>();
            btn.Tints = _columnColorBlock; btn.Navigation = _noneNavi; btn.TargetGraphic = img;
            var cellName = cell.Name;
            // The column index is read back from the cell name: Substring(6) skips the six letters
            // of "column", so "column12" gives 12. Changing that prefix means changing this number
            // too.
            btn.OnClick.AddListener(() => { if (_useSort) SortByIndex(int.Parse(cellName.Substring(6))); });
            AddText(cell.Transform, _columns[c]);
        }

        for (int r = 0; r < _datas.Count; r++)
        {
            var rowData = _datas[r];
            // the first cell names the row; a null one gets its index so the object still has a name
            var row = NewUi(rowData[0]?.ToString() ?? "row" + r, content);
            row.AddComponent<RowLayout>();
            var img = row.AddComponent<Image>();
            img.Sprite = _rowBgSpri; img.Mode = Image.DrawMode.Sliced; img.Color = Grey; img.RaycastTarget = true;
            _rowBgList.Add(img);
            var btn = row.AddComponent<Button>();
            btn.Tints = _rowColorBlock; btn.Navigation = _noneNavi; btn.TargetGraphic = img;
            // A copy for each row, since the loop variable is shared by all the handlers.
            // Capturing r itself would leave each of them with _datas.Count, which SelectByIndex
            // ignores as out of range.
            int dataIndex = r;
            btn.OnClick.AddListener(() => { if (_useSelect) SelectByIndex(dataIndex); });
            for (int c = 0; c < rowData.Count; c++)
            {
                // Names count from 1, so data row 0, column 2 is "item1_3".
                var cell = NewUi("item" + (r + 1) + "_" + (c + 1), row.Transform);
                _layoutList.Add(cell.AddComponent<LayoutHints>());
                AddText(cell.Transform, rowData[c]?.ToString() ?? string.Empty);
            }
            _rowObjectList.Add(row);
        }
        Layout();
    }

    private static GameObject NewUi(string name, Transform parent)
    {
        // Created with a RectTransform, which the casts in Build, AddText and Layout rely on.
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return go;
    }

    private void AddText(Transform parent, string content)
    {
        var go = NewUi("text", parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; rt.Pivot = new Vector2(0.5f, 0.5f);
        var t = go.AddComponent<Text>();
        // The text takes no pointer hits, so a click on it reaches the button graphic behind it.
        t.Content = content; t.Alignment = TextAlign.MiddleCenter; t.Font = _textFont; t.FontSize = _fontSize; t.RaycastTarget = false;
        _textList.Add(t);
    }

    private void Layout()
    {
        foreach (var e in _layoutList) { e.MinWidth = _itemWidth; e.MinHeight = _itemHeight; }
        float rowWidth = _columns.Count * _itemWidth;
        if (_columnRowObject is not null) ((RectTransform)_columnRowObject.Transform).SizeDelta = new Vector2(rowWidth, _itemHeight);
        foreach (var row in _rowObjectList) ((RectTransform)row.Transform).SizeDelta = new Vector2(rowWidth, _itemHeight);
        // Four columns of 100 and three rows of 50 give 400 x 200 when the table sizes itself,
        // title row included. A separate scroll view gets 430 wide, with room for the bar, and the
        // configured height.
        if (_scrollViewObject is not null && _scrollViewObject.Transform is RectTransform view)
            view.SizeDelta = ReferenceEquals(_scrollViewObject, GameObject)
                ? new Vector2(rowWidth, _itemHeight * (_datas.Count + 1))
                : new Vector2(rowWidth + SCROLL_BAR_WIDTH, _scrollHeight);
        if (_contentObject?.Transform is RectTransform content) content.SizeDelta = new Vector2(rowWidth, _datas.Count * _itemHeight);
    }

    // ---- sorting and selecting -----------------------------------------------------------------------------

    public void SortByIndex(int index)
    {
        // Looking at row 0 is enough because CheckInput made the column one type. A column of
        // nulls is not comparable, so clicking its title changes nothing and raises no event.
        if (index < 0 || index >= _columns.Count || _datas.Count == 0 || _datas[0][index] is not IComparable) return;
        if (index == _currentSortIndex) _isSortSequence = !_isSortSequence;
        else { _currentSortIndex = index; _isSortSequence = true; }
        RecolourTitles();
        // The previous sort left these items in display order, so index and value are both written
        // again from the data.
        for (int r = 0; r < _sortItems.Count; r++) { _sortItems[r].index = r; _sortItems[r].item = _datas[r][index]; }
        if (columnSortfunctions.TryGetValue(index, out var custom)) _sortItems.Sort(custom);
        else
        {
            bool ascending = _isSortSequence;
            // List.Sort is not stable, so rows with equal values may come out in any order.
            // Strings compare as text: "10" comes before "9".
            _sortItems.Sort((a, b) =>
            {
                if (a.item is not IComparable ca || b.item is null) return 0;
                int cmp;
                // An exception leaving the comparison would make Sort fail with
                // InvalidOperationException, so values that refuse each other count as equal.
                try { cmp = ca.CompareTo(b.item); } catch (ArgumentException) { return 0; }
                return ascending ? cmp : -cmp;
            });
        }
        // Values 30, 10, 20 sort to data rows 1, 2, 0, which go to siblings 1, 2 and 3. Filling
        // positions from the front keeps later moves from displacing rows already placed.
        for (int p = 0; p < _sortItems.Count; p++) _rowObjectList[_sortItems[p].index].Transform.SetSiblingIndex(p + 1);
        MsgHandle?.Invoke(WEventType.SortColumn, Array.Empty<object>());
    }

    public void SelectByIndex(int index)
    {
        if (index < 0 || index >= _datas.Count) return;
        if (!_selectIndexList.Contains(index))
        {
            // Radio mode empties the list first, so at most one row stays selected. Clicking the
            // selected row again takes the other branch and leaves none.
            if (_isIsRadioSelect) _selectIndexList.Clear();
            _selectIndexList.Add(index);
        }
        else _selectIndexList.Remove(index);
        RecolourRows();
        // Raised after the list and colours are updated, so a handler can read the new selection
        // from GetSelectResult.
        MsgHandle?.Invoke(WEventType.SelectRow, Array.Empty<object>());
    }

    /// <summary>
    /// Raises no event, unlike SortByIndex; RevertSelect is silent too.
    /// </summary>
    public void RevertSort()
    {
        _currentSortIndex = -1;
        _isSortSequence = true;
        RecolourTitles();
        for (int r = 0; r < _rowObjectList.Count; r++) _rowObjectList[r].Transform.SetSiblingIndex(r + 1);
    }

    public void RevertSelect()
    {
        _selectIndexList.Clear();
        RecolourRows();
    }

    private void RecolourTitles()
    {
        // All titles are reset first, which clears the highlight of the column sorted before.
        foreach (var bg in _columnBgList) bg.Color = _columnBgColor;
        if (_currentSortIndex >= 0 && _currentSortIndex < _columnBgList.Count)
            _columnBgList[_currentSortIndex].Color = _isSortSequence ? _columnSequenceColor : _columnReverseColor;
    }

    private void RecolourRows()
    {
        // The colour goes by data index, so a selected row keeps its highlight when sorting moves
        // it.
        for (int r = 0; r < _rowBgList.Count; r++) _rowBgList[r].Color = _selectIndexList.Contains(r) ? _rowSelectColor : Grey;
    }
}
