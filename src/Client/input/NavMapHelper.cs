/*
 * GenerateNavMap turns the colliders into inflated world outlines, installs them as the map's
 * custom polygons and links the map's nodes, then builds and links a second list for the caller.
 * FindPath borrows that list: it appends a start and an end node, links them by line of sight,
 * runs A* and takes them out again. Since the list changes during a query, two queries must not
 * share one list at the same time.
 */
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.Client;

/// <summary>Builds a navigation map from 2D colliders and answers route queries on its node list.</summary>
public static class NavMapHelper
{
    public const float MinInflate = 0.01f;

    /// <summary>
    /// Gives <paramref name="nav2d"/> the map of <paramref name="master"/> minus <paramref name="obstacles"/>
    /// and returns a separate node list for <see cref="FindPath"/>.
    /// </summary>
    public static List<PathNode> GenerateNavMap(NavigationMap nav2d, Shape2D? master, Shape2D?[]? obstacles)
    {
        ArgumentNullException.ThrowIfNull(nav2d);
        var masters = getPolygon(nav2d, master);
        var obstaclePolys = new List<Vector2[]>();
        // A null array counts as no obstacles, and a null or destroyed entry adds no outline.
        foreach (var o in obstacles ?? []) obstaclePolys.AddRange(getPolygon(nav2d, o));
        var map = new PolygonMap([.. masters], [.. obstaclePolys]);

        nav2d.UseCustomMap = true;
        nav2d.SetCustomMap(map);
        nav2d.LinkNodes(nav2d.CreateNodes());

        var nodes = nav2d.BuildNodes();
        nav2d.LinkNodes(nodes);
        return nodes;
    }

    /// <summary>The world outlines of one collider, inflated; boxes, polygons and composites only.</summary>
    internal static List<Vector2[]> getPolygon(NavigationMap nav2d, Shape2D? collider)
    {
        var result = new List<Vector2[]>();
        if (collider is null || !collider) return result;
        // A zero or negative radius offset still inflates by 0.01.
        float d = MathF.Max(MinInflate, nav2d.RadiusOffset);
        var t = collider.Transform;
        var type = collider.GetType();
        // Types are compared exactly, so a class derived from one of these three yields an empty
        // list.
        if (type == typeof(BoxShape2D))
        {
            var box = (BoxShape2D)collider;
            var o = box.Offset; var h = box.Size * 0.5f;
            // The corners run counter-clockwise from the top left: size (2, 4) without offset
            // gives (-1, 2), (-1, -2), (1, -2), (1, 2).
            Vector2[] corners = [new(o.X - h.X, o.Y + h.Y), new(o.X - h.X, o.Y - h.Y), new(o.X + h.X, o.Y - h.Y), new(o.X + h.X, o.Y + h.Y)];
            result.Add(NavGeometry.InflatePolygon(NavGeometry.TransformPoints(corners, t), d));
        }
        else if (type == typeof(PolygonShape2D))
        {
            var poly = (PolygonShape2D)collider;
            for (int i = 0; i < poly.PathCount; i++) result.Add(Outline(nav2d, poly.GetPath(i), t, d));
        }
        else if (type == typeof(CompositeShape2D))
        {
            var comp = (CompositeShape2D)collider;
            for (int i = 0; i < comp.PathCount; i++)
            {
                var points = new Vector2[comp.GetPathPointCount(i)];
                comp.GetPath(i, points);
                result.Add(Outline(nav2d, points, t, d));
            }
        }
        return result;
    }

    private static Vector2[] Outline(NavigationMap nav2d, Vector2[] points, Transform t, float d)
    {
        // The reversal is done in place, so it changes the array passed in. Boxes do not come
        // through here and keep their corner order whatever the flag says.
        if (nav2d.InvertMasterPolygon) Array.Reverse(points);
        return NavGeometry.InflatePolygon(NavGeometry.TransformPoints(points, t), d);
    }

    /// <summary>
    /// A route from <paramref name="start"/> to <paramref name="end"/> over <paramref name="nodes"/>, or null.
    /// The list is used as scratch space and left exactly as it was.
    /// </summary>
    public static Vector2[]? FindPath(NavigationMap nav2d, List<PathNode> nodes, Vector2 start, Vector2 end)
    {
        ArgumentNullException.ThrowIfNull(nav2d);
        ArgumentNullException.ThrowIfNull(nodes);
        var startNode = new PathNode(start);
        var endNode = new PathNode(end);
        int countBefore = nodes.Count;
        Vector2[]? route = null;
        try
        {
            // Links are indices into this list, so the extra nodes must go at the end; inserting
            // them elsewhere would shift what the existing links point to. With 10 nodes the start
            // gets index 10 and the end 11.
            nodes.Add(startNode);
            for (int i = 0; i < nodes.Count; i++)
                if (nav2d.CheckLOS(start, nodes[i].Position)) startNode.Links.Add(i);
            nodes.Add(endNode);
            int endIndex = nodes.Count - 1;
            // The end is linked both ways, as the search must be able to arrive there, whereas
            // only the start's own links are needed to leave it. The loop also covers the start
            // node, so a clear line between the two gives a direct link.
            for (int i = 0; i < nodes.Count; i++)
                if (nav2d.CheckLOS(end, nodes[i].Position))
                {
                    endNode.Links.Add(i);
                    nodes[i].Links.Add(endIndex);
                }
            // The route is whatever the callback has delivered by the time this call returns;
            // without a callback it stays null.
            AStar.FindPath(startNode, endNode, nodes, r => route = r);
        }
        finally
        {
            // Looked up before anything is removed, because it is the value the other nodes hold
            // in their links. If the end was never added, its link list is empty and the loop does
            // nothing.
            int endIndex = nodes.IndexOf(endNode);
            // Looping over a copy matters because the end node can link to itself, and its own
            // list then shrinks during the loop.
            foreach (int i in endNode.Links.ToArray())
                if (i >= 0 && i < nodes.Count) nodes[i].Links.Remove(endIndex);
            nodes.Remove(endNode);
            // No existing node was given a link to the start, so removing it leaves nothing
            // dangling.
            nodes.Remove(startNode);
            if (nodes.Count != countBefore) Log.Error($"NavMapHelper.FindPath: node list length {nodes.Count}, expected {countBefore}");
        }
        return route;
    }
}
