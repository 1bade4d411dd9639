/*
 * Finds the shortest route between two nodes of a linked graph and returns its positions, or null
 * when there is none. Links are indexes into the node list, so the search works on indexes and
 * keeps cost, predecessor and closed state in parallel arrays. Build then follows the predecessors
 * back from the end.
 */
using EmberMarch.Engine;

namespace EmberMarch.Navigation;

/// <summary>A* over path nodes and their links, by straight-line distance.</summary>
public static class AStar
{
    /// <summary>
    /// Searches from <paramref name="start"/> to <paramref name="end"/> over <paramref name="nodes"/>;
    /// calls <paramref name="callback"/> with the route (positions from start to end) or null, before returning.
    /// </summary>
    public static void FindPath(PathNode start, PathNode end, List<PathNode> nodes, Action<Vector2[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(Search(start, end, nodes));
    }

    public static Vector2[]? Search(PathNode start, PathNode end, List<PathNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        ArgumentNullException.ThrowIfNull(nodes);
        int s = nodes.IndexOf(start), e = nodes.IndexOf(end);
        if (s < 0 || e < 0) return null;
        if (!NavGeometry.IsFinite(start.Position) || !NavGeometry.IsFinite(end.Position)) return null;
        if (s == e) return [start.Position];
        int n = nodes.Count;
        var g = new float[n];
        var from = new int[n];
        var closed = new bool[n];
        Array.Fill(g, float.PositiveInfinity);
        // The start needs -1 because the array's default of 0 is a valid index; Build stops at the
        // negative value.
        g[s] = 0; from[s] = -1;
        var open = new PriorityQueue<int, float>();
        var goal = end.Position;
        open.Enqueue(s, Vector2.Distance(start.Position, goal));
        while (open.TryDequeue(out int cur, out _))
        {
            // A node is queued again whenever a cheaper way to it turns up, so outdated entries
            // surface later and are skipped here.
            if (closed[cur]) continue;
            if (cur == e) return Build(nodes, from, e);
            closed[cur] = true;
            var cp = nodes[cur].Position;
            foreach (int next in nodes[cur].Links)
            {
                if (next < 0 || next >= n || closed[next]) continue;
                float cost = g[cur] + Vector2.Distance(cp, nodes[next].Position);
                // Written as a negation so that a NaN cost, from a node with a non-finite
                // position, is rejected too.
                if (!(cost < g[next])) continue;
                g[next] = cost; from[next] = cur;
                open.Enqueue(next, cost + Vector2.Distance(nodes[next].Position, goal));
            }
        }
        return null;
    }

    private static Vector2[] Build(List<PathNode> nodes, int[] from, int end)
    {
        int len = 0;
        // Counts first, then fills from the back: predecessors 5 to 2 to 0 give length 3 and the
        // route 0, 2, 5.
        for (int i = end; i >= 0; i = from[i]) len++;
        var route = new Vector2[len];
        for (int i = end, k = len - 1; i >= 0; i = from[i], k--) route[k] = nodes[i].Position;
        return route;
    }
}
