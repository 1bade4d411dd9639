/*
 * Narrows 2D ray and point queries down to candidate colliders and leaves the exact test to the
 * visitor. Add and TransformMoved only mark a collider dirty; the next Ray or Point calls Refresh,
 * which takes it out of its old cells and bins it again from its current WorldShape. The grid,
 * dirty list and stamp counter are static, while each collider carries its own flags, cell range
 * and last stamp.
 */
namespace EmberMarch.Engine;

/// <summary>
/// A uniform grid over the enabled 2D colliders' bounding boxes, so a ray only looks at the colliders of
/// the cells it crosses. Colliders whose transform moved or whose shape changed are re-binned lazily,
/// before the next query. Very large colliders are kept aside and always tested.
/// </summary>
internal static class BroadPhase2D
{
    public const float CellSize = 2f;
    private const int MaxCellsPerCollider = 256;

    private static readonly Dictionary<long, List<Shape2D>> Cells = new();
    private static readonly List<Shape2D> Oversize = new();
    private static readonly List<Shape2D> Dirty = new();
    private static int _stamp;
    // Grow-only extents of the binned cells: a ray is clipped to them.
    private static int _minX = int.MaxValue, _minY = int.MaxValue, _maxX = int.MinValue, _maxY = int.MinValue;

    public static void Reset()
    {
        Cells.Clear(); Oversize.Clear(); Dirty.Clear(); _stamp = 0;
        _minX = _minY = int.MaxValue; _maxX = _maxY = int.MinValue;
    }

    /// <summary>
    /// x fills the high 32 bits, y the low 32. The uint cast stops a negative y from sign-extending
    /// over x: without it (0, -1) and (5, -1) would both give -1.
    /// </summary>
    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
    /// <summary>
    /// Floor rather than truncation, so -0.5 lands in cell -1 and not in cell 0 beside 0.5. The
    /// clamp holds the index within ±50,000,000, which fits an int.
    /// </summary>
    private static int CellOf(float v) => (int)MathF.Floor(MathX.Clamp(v, -1e8f, 1e8f) / CellSize);

    public static void Add(Shape2D c)
    {
        c.Transform.HasColliders2D = true;
        MarkDirty(c);
    }

    public static void Remove(Shape2D c)
    {
        Unbin(c);
        if (c.BroadDirty) { Dirty.Remove(c); c.BroadDirty = false; }
    }

    public static void MarkDirty(Shape2D c)
    {
        // BroadDirty mirrors membership of Dirty, so a collider is listed once however often it
        // moves between queries.
        if (c.BroadDirty) return;
        c.BroadDirty = true;
        Dirty.Add(c);
    }

    public static void TransformMoved(Transform t)
    {
        var go = t.GameObjectOrNull;
        if (go is null) return;
        bool any = false;
        foreach (var comp in go.ComponentsView)
            if (comp is Shape2D c && c.InBroadPhase) { MarkDirty(c); any = true; }
        if (!any) t.HasColliders2D = false;
    }

    /// <summary>Brings moved colliders into their new cells.</summary>
    public static void Refresh()
    {
        if (Dirty.Count == 0) return;
        for (int i = 0; i < Dirty.Count; i++)
        {
            var c = Dirty[i];
            c.BroadDirty = false;
            if (!c.InBroadPhase) continue;
            Unbin(c);
            Bin(c);
        }
        Dirty.Clear();
    }

    private static void Bin(Shape2D c)
    {
        var s = c.WorldShape;
        // Non-finite bounds leave the collider out of the grid, so no query finds it until it is
        // marked dirty again with finite ones.
        if (!float.IsFinite(s.Min.X) || !float.IsFinite(s.Min.Y) || !float.IsFinite(s.Max.X) || !float.IsFinite(s.Max.Y)) return;
        int x0 = CellOf(s.Min.X), y0 = CellOf(s.Min.Y), x1 = CellOf(s.Max.X), y1 = CellOf(s.Max.Y);
        // Bounds from 0 to 31 on both axes span cells 0..15, 256 in all, and are still binned;
        // reaching 32 on x makes 17 × 16 = 272, which is oversize. The long cast keeps the product
        // from overflowing.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider) { Oversize.Add(c); c.BinnedOversize = true; return; }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (!Cells.TryGetValue(Key(x, y), out var list)) Cells[Key(x, y)] = list = new List<Shape2D>(4);
                list.Add(c);
            }
        // Unbin needs the range used here: by then the shape may have moved, and its current
        // bounds would name other cells.
        c.BinX0 = x0; c.BinY0 = y0; c.BinX1 = x1; c.BinY1 = y1; c.Binned = true;
        _minX = Math.Min(_minX, x0); _minY = Math.Min(_minY, y0); _maxX = Math.Max(_maxX, x1); _maxY = Math.Max(_maxY, y1);
    }

    private static void Unbin(Shape2D c)
    {
        if (c.BinnedOversize) { Oversize.Remove(c); c.BinnedOversize = false; }
        if (!c.Binned) return;
        for (int y = c.BinY0; y <= c.BinY1; y++)
            for (int x = c.BinX0; x <= c.BinX1; x++)
                if (Cells.TryGetValue(Key(x, y), out var list)) list.Remove(c);
        c.Binned = false;
    }

    /// <summary>Calls <paramref name="visit"/> once per collider that may lie on the ray, in roughly nearest-first order.</summary>
    public static void Ray<TState>(Vector2 o, Vector2 d, float distance, ref TState state, Visitor<TState> visit)
    {
        Refresh();
        int stamp = NextStamp();
        foreach (var c in Oversize) { c.QueryStamp = stamp; if (!visit(c, ref state, 0)) return; }
        if (_minX > _maxX) return;
        // Clip the ray to the binned extents.
        float t0 = 0, t1 = distance;
        if (!Slab(o.X, d.X, _minX * CellSize, (_maxX + 1) * CellSize, ref t0, ref t1)
            || !Slab(o.Y, d.Y, _minY * CellSize, (_maxY + 1) * CellSize, ref t0, ref t1)) return;
        var start = o + d * t0;
        // Rounding can put the entry point one cell outside the extents, which would end the walk
        // at once, hence the clamp.
        int x = Math.Clamp(CellOf(start.X), _minX, _maxX), y = Math.Clamp(CellOf(start.Y), _minY, _maxY);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        // Distance from o to the next grid line on each axis. With o.X = 1, d.X = 1 and x = 0, the
        // line at 2 is 1 away and later ones follow every tDX = 2. An axis without movement gets
        // infinity, so the other one is stepped.
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((y + (stepY > 0 ? 1 : 0)) * CellSize - o.Y) / d.Y;
        float tDX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float tDY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Y);
        float tEnter = t0;
        while (tEnter <= t1 && x >= _minX && x <= _maxX && y >= _minY && y <= _maxY)
        {
            if (Cells.TryGetValue(Key(x, y), out var list))
                foreach (var c in list)
                {
                    // A collider can fill several cells but is visited in the first one the ray
                    // reaches, so its hit lies no nearer than about tEnter.
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    if (!visit(c, ref state, tEnter)) return;
                }
            if (tMaxX < tMaxY) { tEnter = tMaxX; tMaxX += tDX; x += stepX; }
            else { tEnter = tMaxY; tMaxY += tDY; y += stepY; }
        }
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        // Parallel to the slab there is nothing to divide by: the ray passes if it starts between
        // the planes, and t0 and t1 stay as they are.
        if (d == 0) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Calls <paramref name="visit"/> for the colliders whose cell holds the point.</summary>
    public static void Point<TState>(Vector2 p, ref TState state, Visitor<TState> visit)
    {
        Refresh();
        int stamp = NextStamp();
        foreach (var c in Oversize) { c.QueryStamp = stamp; if (!visit(c, ref state, 0)) return; }
        if (!Cells.TryGetValue(Key(CellOf(p.X), CellOf(p.Y)), out var list)) return;
        foreach (var c in list)
        {
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (!visit(c, ref state, 0)) return;
        }
    }

    /// <summary>
    /// Returning false ends the query. The callback must not cause re-binning, because the cell
    /// lists are being enumerated.
    /// </summary>
    public delegate bool Visitor<TState>(Shape2D c, ref TState state, float cellEnter);

    private static int NextStamp()
    {
        // Numbering restarts before it overflows; zeroing the active colliders keeps an old stamp
        // from matching a reused number and hiding its collider.
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            foreach (var c in Shape2D.Active) c.QueryStamp = 0;
        }
        return _stamp;
    }
}
