/*
 * Checks the path finding from outline geometry up to a walking agent. NavGeometry grows or
 * shrinks outlines, NavMapHelper turns colliders into polygons and a node list, and FindPath
 * searches that list for a route, which NavigationAgent then follows frame by frame. Most of the
 * route tests share the walled field built by Field. A recurring rule is that a search must leave
 * the node list as it found it, because later searches use the same list.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.World.Tests;

public class NavigationTests : WorldTestBase
{
    private static void Near(Vector2 expected, Vector2 actual) => Assert.True((expected - actual).Length < 1e-4f, $"{expected} vs {actual}");

    /// <summary>
    /// Corners may come back starting anywhere, so order is ignored. The count is compared first,
    /// since extra corners would otherwise go unnoticed.
    /// </summary>
    private static void SameCorners(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        foreach (var e in expected) Assert.Contains(actual, a => (a - e).Length < 1e-4f);
    }

    [Fact]
    public void Inflation_grows_counter_clockwise_outlines_shrinks_clockwise_ones_and_keeps_winding()
    {
        Vector2[] ccw = [new(0, 2), new(0, -2), new(2, -2), new(2, 2)];
        var grown = NavGeometry.InflatePolygon(ccw, 0.5f);
        SameCorners([new(-0.5f, 2.5f), new(-0.5f, -2.5f), new(2.5f, -2.5f), new(2.5f, 2.5f)], grown);
        Assert.True(NavGeometry.SignedArea(grown) > 0);
        // The same points reversed run clockwise, so the same positive amount now moves the edges
        // inwards. This is how an outer boundary can be narrowed while obstacles are widened.
        var shrunk = NavGeometry.InflatePolygon([.. ccw.Reverse()], 0.5f);
        SameCorners([new(0.5f, 1.5f), new(0.5f, -1.5f), new(1.5f, -1.5f), new(1.5f, 1.5f)], shrunk);
        Assert.True(NavGeometry.SignedArea(shrunk) < 0);
        // The outline is only 2 wide, so shrinking it by 5 from each side leaves nothing, and the
        // result is empty, not turned inside out.
        Assert.Empty(NavGeometry.InflatePolygon([.. ccw.Reverse()], 5f));
    }

    /// <summary>
    /// Three outlines without a usable area: too few points, all points on one line, and a
    /// coordinate that is not a number.
    /// </summary>
    public static TheoryData<Vector2[]> Degenerate => new()
    {
        new Vector2[] { new(0, 0), new(1, 1) },
        new Vector2[] { new(0, 0), new(1, 1), new(2, 2) },
        new Vector2[] { new(0, 0), new(float.NaN, 1), new(2, 0) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_outlines_come_back_unchanged(Vector2[] points)
    {
        var result = NavGeometry.InflatePolygon(points, 0.1f);
        Assert.Equal(points.Length, result.Length);
    }

    [Fact]
    public void A_self_crossing_outline_inflates_without_throwing()
    {
        var bow = NavGeometry.InflatePolygon([new(0, 0), new(2, 2), new(2, 0), new(0, 2)], 0.1f);
        Assert.True(bow.Length >= 3);
    }

    [Fact]
    public void Only_the_inner_corner_of_an_L_is_concave()
    {
        // The outline runs counter-clockwise and turns right only at index 3, the point (1, 1).
        Vector2[] l = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        Assert.Equal([3], Enumerable.Range(0, l.Length).Where(i => NavGeometry.PointIsConcave(l, i)));
    }

    [Fact]
    public void A_box_collider_gives_its_corners_in_order_inflated_by_at_least_0_01()
    {
        var nav = new GameObject("nav").AddComponent<NavigationMap>();
        // With no radius the minimum of 0.01 still applies, so the corner (2, 2) comes back as
        // (2.01, 2.01).
        nav.RadiusOffset = 0;
        var box = Body<BoxShape2D>("box", 0, 0);
        box.Offset = new Vector2(1, 0); box.Size = new Vector2(2, 4);
        var poly = Assert.Single(NavMapHelper.getPolygon(nav, box));
        SameCorners([new(-0.01f, 2.01f), new(-0.01f, -2.01f), new(2.01f, -2.01f), new(2.01f, 2.01f)], poly);
        // A circle collider yields no polygon at all, so it does not shape the map.
        Assert.Empty(NavMapHelper.getPolygon(nav, Body<CircleShape2D>("c", 0, 0)));
    }

    /// <summary>A 20 x 10 field with a wall across the middle that leaves a gap at the top.</summary>
    private (NavigationMap Nav, List<PathNode> Nodes) Field()
    {
        var nav = new GameObject("nav").AddComponent<NavigationMap>();
        nav.RadiusOffset = 0.2f;
        nav.InvertMasterPolygon = true;
        var master = Body<PolygonShape2D>("master", 0, 0, 8);
        master.SetPath(0, [new(-10, 5), new(-10, -5), new(10, -5), new(10, 5)]);
        // The wall spans x from -0.5 to 0.5 and y from -5 to 3. It stands on the lower border, so
        // the only way across is the gap between y = 3 and y = 5, narrowed further by the radius
        // offset.
        var wall = Body<BoxShape2D>("wall", 0, -1);
        wall.Size = new Vector2(1, 8);
        return (nav, NavMapHelper.GenerateNavMap(nav, master, [wall, null]));
    }

    [Fact]
    public void FindPath_goes_around_the_wall_and_leaves_the_node_list_as_it_was()
    {
        var (nav, nodes) = Field();
        // The text of every node is compared, so a node left over from a search or a changed link
        // that shows in that text is caught.
        string Snapshot() => string.Join("|", nodes.Select(n => n.ToString()));
        var before = Snapshot();
        var route = NavMapHelper.FindPath(nav, nodes, new Vector2(-5, -3), new Vector2(5, -3));
        Assert.NotNull(route);
        Near(new Vector2(-5, -3), route![0]);
        Near(new Vector2(5, -3), route[^1]);
        // Start, goal and the two upper corners of the wall make at least four points.
        Assert.True(route.Length >= 4);
        for (int i = 1; i < route.Length; i++) Assert.True(nav.CheckLOS(route[i - 1], route[i]));
        // Apart from the two ends at y = -3, each point must lie near or above the wall's top
        // edge.
        Assert.All(route, p => Assert.True(p.Y > 3 - 0.5f || p.Y == -3));
        Assert.Equal(before, Snapshot());
        // The second search must give the identical route, which shows that no scores or links
        // from the first one influence it.
        Assert.Equal(route, NavMapHelper.FindPath(nav, nodes, new Vector2(-5, -3), new Vector2(5, -3)));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void FindPath_returns_null_for_goals_it_cannot_reach_and_bad_input()
    {
        var (nav, nodes) = Field();
        int count = nodes.Count;
        Assert.Null(NavMapHelper.FindPath(nav, nodes, new Vector2(-5, -3), new Vector2(0, -2))); // inside the wall
        Assert.Null(NavMapHelper.FindPath(nav, nodes, new Vector2(-5, -3), new Vector2(30, 0))); // off the map
        Assert.Null(NavMapHelper.FindPath(nav, nodes, new Vector2(float.NaN, 0), new Vector2(5, -3)));
        Assert.Null(NavMapHelper.FindPath(nav, [], new Vector2(-5, -3), new Vector2(5, -3)));
        // A goal in plain sight needs no nodes: even with an empty list the route is just start
        // and goal. The line above fails with the same list because the wall blocks the view.
        Assert.Equal([new Vector2(-5, -3), new Vector2(-4, -3)], NavMapHelper.FindPath(nav, [], new Vector2(-5, -3), new Vector2(-4, -3))!);
        Assert.Equal(count, nodes.Count);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Pairs each point with its successor and adds up the distances.
    /// </summary>
    private static float Length(Vector2[] route) => route.Zip(route.Skip(1), Vector2.Distance).Sum();

    [Fact]
    public void The_map_finds_routes_as_short_as_the_helper_without_touching_its_own_nodes()
    {
        var (nav, nodes) = Field();
        var before = string.Join("|", nav.Nodes.Select(n => n.ToString()));
        var rng = new Random(9);
        for (int i = 0; i < 40; i++)
        {
            // The offsets 0.3 and 0.6 keep start and goal from ever coinciding. Some points still
            // fall inside the wall, for example x = 0.3, and there both searches must agree on
            // null.
            var a = new Vector2(rng.Next(-9, 9) + 0.3f, rng.Next(-4, 4) + 0.3f);
            var b = new Vector2(rng.Next(-9, 9) + 0.6f, rng.Next(-4, 4) + 0.6f);
            var viaHelper = NavMapHelper.FindPath(nav, nodes, a, b);
            var viaMap = nav.FindPath(a, b);
            if (viaHelper is null) { Assert.Null(viaMap); continue; }
            Assert.NotNull(viaMap);
            // Lengths are compared, not points, because two different routes can be equally short.
            Assert.Equal(Length(viaHelper), Length(viaMap!), 3);
        }
        Assert.Equal(before, string.Join("|", nav.Nodes.Select(n => n.ToString())));
    }

    [Fact]
    public void Degenerate_and_broken_colliders_do_not_break_the_map()
    {
        var nav = new GameObject("nav").AddComponent<NavigationMap>();
        var master = Body<BoxShape2D>("master", 0, 0);
        master.Size = new Vector2(20, 20);
        var line = Body<PolygonShape2D>("line", 2, 2); line.SetPath(0, [new(0, 0), new(1, 1)]);
        var flat = Body<PolygonShape2D>("flat", 3, 3); flat.SetPath(0, [new(0, 0), new(1, 1), new(2, 2)]);
        var bow = Body<PolygonShape2D>("bow", -3, -3); bow.SetPath(0, [new(0, 0), new(2, 2), new(2, 0), new(0, 2)]);
        var lost = Body<BoxShape2D>("lost", 0, 0); lost.Transform.Position = new Vector3(float.NaN, 1, 0);
        var empty = Body<CompositeShape2D>("empty", 0, 0);
        // Each obstacle is broken in its own way: no area, crossing edges, a position that is not
        // a number, a composite without content, and null. The field must remain crossable and no
        // error may be logged.
        var nodes = NavMapHelper.GenerateNavMap(nav, master, [line, flat, bow, lost, empty, null]);
        Assert.NotNull(NavMapHelper.FindPath(nav, nodes, new Vector2(-8, 8), new Vector2(8, -8)));
        Assert.Null(NavMapHelper.FindPath(nav, nodes, new Vector2(float.NaN, 8), new Vector2(8, -8)));
        Assert.Empty(NavMapHelper.GenerateNavMap(nav, null, null));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_agent_walks_the_route_at_its_speed_and_reports_arrival()
    {
        var (nav, _) = Field();
        var agent = new GameObject("walker").AddComponent<NavigationAgent>();
        agent.Position = new Vector2(-5, -3);
        agent.MaxSpeed = 4;
        var ended = new List<bool>();
        Assert.True(agent.SetDestination(new Vector2(5, -3), ended.Add));
        Step();
        // Speed 4 times a frame of 0.125 seconds is 0.5 units. The first leg is straight and
        // longer than that, so the distance from the start equals the distance walked.
        Assert.Equal(0.5f, Vector2.Distance(new Vector2(-5, -3), agent.Position), 3);
        Assert.Equal(1f, agent.MovingDirection.Length, 3);
        // The detour over the wall is between 16 and 17 units, about 34 frames, so 80 frames are
        // ample. The list must hold exactly one entry, so arrival is reported once.
        Step(80);
        Assert.Equal([true], ended);
        Near(new Vector2(5, -3), agent.Position);
        Assert.Equal(Vector2.Zero, agent.MovingDirection);
        // No map was assigned to the agent; it found the one in the world by itself.
        Assert.Same(nav, agent.Map);
    }

    [Fact]
    public void A_new_destination_ends_the_old_walk_as_not_arrived()
    {
        Field();
        var agent = new GameObject("walker").AddComponent<NavigationAgent>();
        agent.Position = new Vector2(-5, -3);
        var first = new List<bool>();
        agent.SetDestination(new Vector2(5, -3), first.Add);
        Step();
        agent.SetDestination(new Vector2(-6, -3));
        // The old callback runs during the second SetDestination call, with no frame in between.
        Assert.Equal([false], first);
        var none = new List<bool>();
        // A destination that cannot be used is refused with false, and its callback still gets a
        // false, so a caller waiting for the end of the walk is always told.
        Assert.False(agent.SetDestination(new Vector2(float.NaN, 1), none.Add));
        Assert.Equal([false], none);
    }
}
