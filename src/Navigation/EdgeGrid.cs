using EmberMarch.Engine;

namespace EmberMarch.Navigation;

/// <summary>
/// The map's polygon edges binned into a uniform grid, so a line-of-sight test only looks at the edges
/// of the cells the segment passes through.
/// </summary>
internal sealed class EdgeGrid
{
    private readonly Vector2[] _a, _b;
    private readonly double[] _length;
    private readonly int[][] _cells;
    private readonly int[] _stamp;
    private int _query;
    private readonly Vector2 _min;
    private readonly float _cell;
    private readonly int _w, _h;

    public EdgeGrid(PolygonMap map)
    {
        var a = new List<Vector2>(); var b = new List<Vector2>();
        foreach (var poly in map.AllPolygons)
        {
            var p = poly.Points;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                if (NavGeometry.IsFinite(p[i]) && NavGeometry.IsFinite(p[j])) { a.Add(p[j]); b.Add(p[i]); }
        }
        _a = [.. a]; _b = [.. b];
        _length = new double[_a.Length];
        for (int i = 0; i < _a.Length; i++) _length[i] = Math.Sqrt((double)(_b[i].X - _a[i].X) * (_b[i].X - _a[i].X) + (double)(_b[i].Y - _a[i].Y) * (_b[i].Y - _a[i].Y));
        _stamp = new int[_a.Length];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _a.Length; i++)
        {
            x0 = MathF.Min(x0, MathF.Min(_a[i].X, _b[i].X)); y0 = MathF.Min(y0, MathF.Min(_a[i].Y, _b[i].Y));
            x1 = MathF.Max(x1, MathF.Max(_a[i].X, _b[i].X)); y1 = MathF.Max(y1, MathF.Max(_a[i].Y, _b[i].Y));
        }
        if (_a.Length == 0) { x0 = y0 = 0; x1 = y1 = 1; }
        float span = MathF.Max(MathF.Max(x1 - x0, y1 - y0), 1e-3f);
        int side = Math.Clamp((int)MathF.Sqrt(_a.Length) * 2, 1, 256);
        _cell = span / side;
        _min = new Vector2(x0, y0);
        Tolerance = 1e-5f * MathF.Max(1, MathF.Max(MathF.Max(MathF.Abs(x0), MathF.Abs(x1)), MathF.Max(MathF.Abs(y0), MathF.Abs(y1))));
        _w = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / _cell) + 1);
        _h = Math.Max(1, (int)MathF.Ceiling((y1 - y0) / _cell) + 1);
        var lists = new List<int>[_w * _h];
        for (int e = 0; e < _a.Length; e++)
        {
            Cell(new Vector2(MathF.Min(_a[e].X, _b[e].X), MathF.Min(_a[e].Y, _b[e].Y)), out int cx0, out int cy0);
            Cell(new Vector2(MathF.Max(_a[e].X, _b[e].X), MathF.Max(_a[e].Y, _b[e].Y)), out int cx1, out int cy1);
            for (int y = cy0; y <= cy1; y++)
                for (int x = cx0; x <= cx1; x++)
                    (lists[y * _w + x] ??= new List<int>(4)).Add(e);
        }
        _cells = new int[lists.Length][];
        for (int i = 0; i < lists.Length; i++) _cells[i] = lists[i] is { } l ? [.. l] : [];
    }

    private void Cell(Vector2 p, out int x, out int y)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - _min.X) / _cell), 0, _w - 1);
        y = Math.Clamp((int)MathF.Floor((p.Y - _min.Y) / _cell), 0, _h - 1);
    }

    /// <summary>
    /// How far from a line a point still counts as on it: a few float steps at the map's scale, so a
    /// segment running exactly through a corner is seen to touch it whatever the rounding.
    /// </summary>
    public float Tolerance { get; }

    /// <summary>
    /// True when the segment crosses an edge of the map cleanly. Otherwise <paramref name="touches"/> gets,
    /// as fractions of the way from p to q, every corner the segment passes through or runs along; the
    /// pieces between them are then each wholly inside or wholly outside every polygon.
    /// </summary>
    public bool Crosses(Vector2 p, Vector2 q, List<float> touches)
    {
        touches.Clear();
        if (_a.Length == 0) return false;
        if (++_query == int.MaxValue) { Array.Clear(_stamp); _query = 1; }
        // Walk the cells the part of the segment inside the grid passes; outside it there are no edges.
        if (!Clip(p, q, out var cp, out var cq)) return false;
        double length = Math.Sqrt((double)(q.X - p.X) * (q.X - p.X) + (double)(q.Y - p.Y) * (q.Y - p.Y));
        if (length == 0) return false;
        var d = cq - cp;
        Cell(cp, out int x, out int y);
        Cell(cq, out int xe, out int ye);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((_min.X + (x + (stepX > 0 ? 1 : 0)) * _cell) - cp.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((_min.Y + (y + (stepY > 0 ? 1 : 0)) * _cell) - cp.Y) / d.Y;
        float tDX = stepX == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.X);
        float tDY = stepY == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.Y);
        int guard = _w + _h + 4;
        while (true)
        {
            if (TestCell(x, y, p, q, length, touches)) return true;
            if ((x == xe && y == ye) || guard-- <= 0) return false;
            if (tMaxX < tMaxY) { if (x + stepX < 0 || x + stepX >= _w) return false; x += stepX; tMaxX += tDX; }
            else { if (y + stepY < 0 || y + stepY >= _h) return false; y += stepY; tMaxY += tDY; }
            // A diagonal step through a cell corner can skip a neighbour; test both.
            if (MathF.Abs(tMaxX - tMaxY) < 1e-6f)
            {
                if (TestCell(Math.Clamp(x + stepX, 0, _w - 1), y, p, q, length, touches) || TestCell(x, Math.Clamp(y + stepY, 0, _h - 1), p, q, length, touches)) return true;
            }
        }
    }

    // Liang-Barsky clip against the grid's box.
    private bool Clip(Vector2 p, Vector2 q, out Vector2 cp, out Vector2 cq)
    {
        float t0 = 0, t1 = 1;
        var d = q - p;
        float maxX = _min.X + _w * _cell, maxY = _min.Y + _h * _cell;
        cp = p; cq = q;
        if (!Edge(-d.X, p.X - _min.X, ref t0, ref t1) || !Edge(d.X, maxX - p.X, ref t0, ref t1)
            || !Edge(-d.Y, p.Y - _min.Y, ref t0, ref t1) || !Edge(d.Y, maxY - p.Y, ref t0, ref t1)) return false;
        cp = p + d * t0; cq = p + d * t1;
        return true;
    }

    private static bool Edge(float num, float den, ref float t0, ref float t1)
    {
        if (num == 0) return den >= 0;
        float t = den / num;
        if (num < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }

    private bool TestCell(int x, int y, Vector2 p, Vector2 q, double length, List<float> touches)
    {
        foreach (int e in _cells[y * _w + x])
        {
            if (_stamp[e] == _query) continue;
            _stamp[e] = _query;
            if (Meets(p, q, length, e, touches)) return true;
        }
        return false;
    }

    // In double, with distances to the lines compared against the tolerance: an edge whose ends lie
    // clearly on both sides of p-q, while p and q lie clearly on both sides of it, is a crossing; an end
    // on the segment is a touch.
    private bool Meets(Vector2 p, Vector2 q, double r, int e, List<float> touches)
    {
        Vector2 a = _a[e], b = _b[e];
        double rx = q.X - p.X, ry = q.Y - p.Y;
        // cross products are distances times the other segment's length
        double da = rx * (a.Y - p.Y) - ry * (a.X - p.X), db = rx * (b.Y - p.Y) - ry * (b.X - p.X);
        double onPq = Tolerance * r;
        bool aOn = Math.Abs(da) <= onPq, bOn = Math.Abs(db) <= onPq;
        if (!aOn && !bOn)
        {
            // most edges lie wholly on one side of the line
            if ((da > 0) == (db > 0)) return false;
            double sx = b.X - a.X, sy = b.Y - a.Y, onAb = Tolerance * _length[e];
            double dp = sx * (p.Y - a.Y) - sy * (p.X - a.X), dq = sx * (q.Y - a.Y) - sy * (q.X - a.X);
            return Math.Abs(dp) > onAb && Math.Abs(dq) > onAb && (dp > 0) != (dq > 0);
        }
        if (aOn) Touch(a);
        if (bOn) Touch(b);
        return false;

        void Touch(Vector2 c)
        {
            double t = ((c.X - p.X) * rx + (c.Y - p.Y) * ry) / (r * r);
            if (t > 0 && t < 1) touches.Add((float)t);
        }
    }
}
