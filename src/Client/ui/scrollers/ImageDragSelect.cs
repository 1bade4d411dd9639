/*
 * Lays its children out along one axis from a single offset, curMove, which dragging changes and
 * each Update turns into positions and scales. Update first refreshes the limits that OnDrag
 * clamps to, then places the children. On release AutoAlign snaps curMove to a multiple of the
 * interval, CalculateCurIndex derives the slot from it, and the callback receives that slot.
 * SetIndex goes the other way, from slot to offset, without calling back.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Told the 1-based slot chosen at the end of a drag.</summary>
public delegate void IdxAction(int index);

/// <summary>
/// An image whose children sit in a line at a fixed interval, scaled by their distance from it; dragging
/// moves the line, release snaps to a slot and reports its 1-based index.
/// </summary>
public class ImageDragSelect : Image, IDragMoveHandler, IDragEndHandler
{
    public enum MoveType { Vertical = 0, Horizontal = 1 }
    public enum InsertMode { Left = 0, Right = 1, Mid = 2 }

    public MoveType moveType = MoveType.Vertical;
    public InsertMode insertMode = InsertMode.Mid;
    public int interval = 400;
    public float sideScale = 0.02f;
    public float midScale = 0.8f;
    public int curIndex;
    public float maxMove, minMove, curMove;
    public IdxAction? ScrollCellIndex;

    public void SetIndexCallBack(IdxAction func) => ScrollCellIndex = func;

    /// <summary>+1, −1, +1, … times (i + 1) / 2: the Mid slots 0, 1, −1, 2, −2 … in units of the interval.</summary>
    private static int MidSlot(int i) => (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2);

    protected override void Update()
    {
        RefreshRange();
        CalculatePosition();
    }

    public void RefreshRange()
    {
        int n = Transform.ChildCount, I = interval;
        minMove = maxMove = 0;
        for (int i = 0; i < n; i++)
        {
            // In Mid mode this is the curMove that brings child i to the middle. In the other
            // modes it is measured from the present curMove, so the limits travel with the drag
            // and AutoAlign does the bounding on release.
            float v = insertMode == InsertMode.Mid ? -MidSlot(i) * I : curMove - i * I;
            // The quarter interval is added again for each child: in Mid mode, three children at
            // 400 give limits of −500 and 600.
            minMove = Math.Min(minMove, v) - I / 4;
            maxMove = Math.Max(maxMove, v) + I / 4;
        }
    }

    public void CalculatePosition()
    {
        int I = interval;
        var center = PivotOf(RectTransform);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            // In Mid mode with an interval of 400, child 0 sits at curMove, child 1 at curMove −
            // 400 and child 2 at curMove + 400.
            float offset = insertMode switch
            {
                InsertMode.Mid => curMove + MidSlot(i) * I,
                InsertMode.Right => curMove - i * I,
                _ => curMove + i * I,
            };
            if (child is RectTransform rt)
            {
                var p = rt.AnchoredPosition;
                rt.AnchoredPosition = moveType == MoveType.Horizontal ? new Vector2(offset, p.Y) : new Vector2(p.X, offset);
            }
            else
            {
                var p = child.LocalPosition;
                child.LocalPosition = moveType == MoveType.Horizontal ? new Vector3(offset, p.Y, p.Z) : new Vector3(p.X, offset, p.Z);
            }
            // Read after the move above, so the scale fits the new place and not that of the
            // previous frame.
            var at = child is RectTransform r2 ? PivotOf(r2) : new Vector2(child.Position.X, child.Position.Y);
            float dist = moveType == MoveType.Horizontal ? Math.Abs(at.X - center.X) : Math.Abs(at.Y - center.Y);
            // With the default scales a child 10 units from the centre gets 0.6, and from 40 units
            // on it shrinks to 0.
            float s = MathX.Clamp01(midScale - sideScale * dist);
            child.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>The pivot of a rectangle in canvas space (what "world position" means for UI objects here).</summary>
    private static Vector2 PivotOf(RectTransform rt)
    {
        var r = rt.GetCanvasRect();
        return new Vector2(r.X + rt.Pivot.X * r.Width, r.Y + rt.Pivot.Y * r.Height);
    }

    public void OnDrag(PointerEvent eventData)
    {
        curMove += moveType == MoveType.Vertical ? eventData.Delta.Y : eventData.Delta.X;
        curMove = MathX.Clamp(curMove, minMove, maxMove);
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        // Aligning has to come first, because the index is a truncated quotient: at an interval of
        // 400, an offset of 650 would count as one step, but aligned to 800 it counts as two.
        AutoAlign();
        CalculateCurIndex();
        ScrollCellIndex?.Invoke(curIndex);
    }

    public void AutoAlign()
    {
        int n = Transform.ChildCount, I = interval;
        // Holds the offset between the first and last slot, 0 to 800 for three children at 400.
        // Mid mode has offsets on both sides of zero and skips this.
        if (insertMode != InsertMode.Mid) curMove = n == 0 ? 0 : MathX.Clamp(curMove, 0, (n - 1) * I);
        if (I == 0) return;
        int m = (int)curMove;
        // The remainder past the last whole interval. At 400, an offset of 650 leaves 250, more
        // than half, and goes up to 800; 550 leaves 150 and goes back to 400.
        int r = m - m / I * I;
        if (r != 0) curMove = m - r + (r > I / 2 ? I : 0);
    }

    public void CalculateCurIndex()
    {
        int I = interval;
        int m = (int)curMove;
        int q = I == 0 ? 0 : Math.Abs(m / I);
        // Positive offsets give even slots and negative ones odd: at 400, the offsets 0, 400,
        // −400, 800 and −800 are slots 1 to 5.
        if (insertMode == InsertMode.Mid) curIndex = curMove == 0 ? 1 : 2 * q + (curMove < 0 ? 1 : 0);
        else curIndex = curMove <= 0 ? 1 : q + 1;
    }

    /// <summary>
    /// Inverse of CalculateCurIndex: in Mid mode at 400, slot 2 gives 400 and slot 3 gives −400.
    /// The children move at the next Update. The index isn't compared with the child count, so the
    /// caller must pass an existing slot.
    /// </summary>
    public void SetIndex(int index)
    {
        int I = interval;
        if (insertMode == InsertMode.Mid)
        {
            if (index == 1) curMove = 0;
            else if (index % 2 == 0) curMove = I * (index / 2);
            else curMove = I * ((1 - index) / 2);
        }
        else if (index < 2) { index = 1; curMove = 0; }
        else curMove = I * (index - 1);
        curIndex = index;
    }
}
