/*
 * Centres one item of a row by moving the scroll view's content to an x worked out beforehand for
 * that item. Init has to succeed first: it sets up the scroll view and fills _childrenPos. The end
 * of a drag or SetCurIndex then picks an index and StartGlide records the movement, which
 * FixedUpdate carries out step by step before calling OnCenter. FixedUpdate also rescales the
 * items on each step, gliding or not, as long as Center is set.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The glide of <see cref="HorizontalScrollRectCenter"/>: content x at its start and end, and the interpolation parameter.</summary>
public struct SMoveDesc
{
    public float Start;
    public float Target;
    /// <summary>
    /// Fraction of the way covered, not a time: it grows by DeltaTime × MoveSpeed, so doubling
    /// MoveSpeed halves the glide.
    /// </summary>
    public float TimeElapsed;
}

/// <summary>
/// A horizontal scroll view whose release glides the nearest item to the centre, shrinking items with their
/// distance from <see cref="Center"/>, and reports the centred item through <see cref="OnCenter"/>.
/// </summary>
public class HorizontalScrollRectCenter : ScriptComponent, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public float MoveSpeed = 1;
    public float ItemWidth = 100;
    public RectTransform? Center;
    public Action<int> OnCenter = static _ => { };

    private bool _isCentering;
    private ScrollView? _scrollView;
    private RectTransform? _content;
    private float _viewPortWidth, _paddingLeft, _spacing, _posX;
    /// <summary>
    /// Content x that centres each active item, in child order. It is filled in Init alone, so
    /// items activated later have no entry.
    /// </summary>
    private readonly List<float> _childrenPos = new();
    private SMoveDesc _curMoveDesc;
    private bool _init;
    private int _curCenterChildIndex = -1;

    public IReadOnlyList<float> ChildrenPositions => _childrenPos;
    public bool IsCentering => _isCentering;

    /// <summary>
    /// Needs a ScrollView on this object and a RowLayout on its content. Without them it logs and
    /// leaves _init false, and FixedUpdate does nothing.
    /// </summary>
    public void Init()
    {
        _scrollView = GetComponent<ScrollView>();
        if (_scrollView is null) { Log.Error("ScrollRect is null"); return; }
        _content = _scrollView.Content;
        var layout = _content?.GameObject.GetComponent<ChildLayout>();
        if (layout is null) { Log.Error("LayoutGroup component is null"); return; }
        // the item spacing is a row's; any other layout cannot be centred
        if (layout is not RowLayout row) { Log.Error("LayoutGroup component is not a row layout"); return; }
        // Free movement lets the first and last items reach the centre, and without inertia the
        // view doesn't coast on against the glide.
        _scrollView.MovementType = ScrollView.MovementKind.Unrestricted;
        _scrollView.Inertia = false;
        _viewPortWidth = ((RectTransform)_scrollView.Transform).SizeDelta.X;
        _paddingLeft = row.Padding.Left;
        _spacing = row.Spacing;
        // Content x that centres the first item: a viewport of 500, padding 10 and items of 100
        // give 250 − 10 − 50 = 190. With a spacing of 20 the next ones are 70 and −50.
        _posX = _viewPortWidth * 0.5f - _paddingLeft - ItemWidth * 0.5f;
        int k = 0;
        for (int i = 0; i < _content!.ChildCount; i++)
            if (_content.GetChild(i).GameObject.ActiveInHierarchy)
                _childrenPos.Add(_posX - (ItemWidth + _spacing) * k++);
        _init = true;
    }

    /// <summary>Glides item <paramref name="index"/> (0-based among the active items) to the centre.</summary>
    public void SetCurIndex(int index)
    {
        // Before Init the list is empty, so any index throws here.
        if (index < 0 || index >= _childrenPos.Count) throw new ArgumentOutOfRangeException(nameof(index), "no item " + index + " to centre");
        _curCenterChildIndex = index;
        StartGlide();
    }

    public GameObject? CurCenterChildItem =>
        _content is not null && IsAlive(_content) && _curCenterChildIndex >= 0 && _curCenterChildIndex < _content.ChildCount
            ? _content.GetChild(_curCenterChildIndex).GameObject : null;

    private void StartGlide()
    {
        // With no items OnEndDrag still arrives with index 0, which would be out of range below.
        if (_childrenPos.Count == 0 || _content is null) return;
        _curMoveDesc = new SMoveDesc { Start = _content.AnchoredPosition.X, Target = _childrenPos[_curCenterChildIndex], TimeElapsed = Time.DeltaTime };
        _isCentering = true;
    }

    protected override void FixedUpdate()
    {
        if (!_init || _content is null || !IsAlive(_content)) return;
        if (_isCentering)
        {
            var d = _curMoveDesc;
            float x = _content.AnchoredPosition.X;
            // Goes on while the distance covered is less than the whole. From 0 to −120, x = −60
            // continues, while −121 has overshot and is set to exactly −120. When start and target
            // are equal it finishes at once and still reports.
            if (Math.Abs(x - d.Start) < Math.Abs(d.Target - d.Start))
            {
                SetContentX(d.Start + (d.Target - d.Start) * d.TimeElapsed);
                _curMoveDesc.TimeElapsed += Time.DeltaTime * MoveSpeed;
            }
            else
            {
                SetContentX(d.Target);
                // Cleared before the callback, so a handler may call SetCurIndex and its new glide
                // survives.
                _isCentering = false;
                OnCenter?.Invoke(_curCenterChildIndex);
            }
        }
        if (Center is null || !IsAlive(Center)) return;
        float pitch = ItemWidth + _spacing;
        float cx = Center.AnchoredPosition.X, contentX = _content.AnchoredPosition.X;
        for (int i = 0; i < _content.ChildCount; i++)
        {
            if (_content.GetChild(i) is not RectTransform child || !child.GameObject.ActiveInHierarchy) continue;
            float dist = Math.Abs(cx - (child.AnchoredPosition.X + contentX));
            // Each pitch of distance takes off 0.15: full size at Center, 0.85 one item away, 0.7
            // two away.
            float s = pitch != 0 ? 1 - 0.15f * dist / pitch : 1;
            child.LocalScale = new Vector3(s, s, s);
        }
    }

    private void SetContentX(float x)
    {
        var p = _content!.AnchoredPosition;
        _content.AnchoredPosition = new Vector2(x, p.Y);
    }

    /// <summary>
    /// A drag cancels the glide, which would otherwise keep pulling the content away from the
    /// pointer; OnCenter isn't called for a cancelled glide.
    /// </summary>
    public void OnBeginDrag(PointerEvent eventData) => _isCentering = false;
    public void OnDrag(PointerEvent eventData) => _isCentering = false;

    public void OnEndDrag(PointerEvent eventData)
    {
        if (_content is null) return;
        float x = _content.AnchoredPosition.X;
        // Picks the nearest stored position, the lower index on a tie. For positions 190, 70 and
        // −50, x = 100 is 90, 30 and 150 away, so item 1 wins.
        int best = 0;
        for (int i = 1; i < _childrenPos.Count; i++)
            if (Math.Abs(_childrenPos[i] - x) < Math.Abs(_childrenPos[best] - x)) best = i;
        _curCenterChildIndex = best;
        StartGlide();
    }
}
