/*
 * Checks the 2D and 3D physics queries, the trigger messages and the layer names. Shapes are
 * placed in the test world and asked either directly, through Space2D and Space3D, or by stepping
 * time so that fixed steps send trigger messages to a recording component. Ray queries in 2D fill
 * an array owned by the caller and return the number of hits, so only that many entries are
 * meaningful. They can run with or without a grid as broad phase, and one test holds the two
 * against each other.
 */
using EmberMarch.Engine;

namespace EmberMarch.World.Tests;

public class PhysicsTests : WorldTestBase
{
    /// <summary>
    /// The name before the dash is the shape expected to be hit; the rest only tells the cases
    /// apart. The capsule points test its rounded end: the cap centre is at y = 0.75 with radius
    /// 0.25, so 0.9 is inside in the middle but not 0.3 to the side.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        { "box", 1.9f, 1.9f, true }, { "box", 2.1f, 0, false },
        { "circle", 10.7f, 0, true }, { "circle", 10.8f, 0.2f, false },
        { "capsule", 20, 0.9f, true }, { "capsule", 20.3f, 0.9f, false },
        { "ring-hole", 30, 0, false }, { "ring-solid", 31.5f, 0, true },
        { "edge", 40, 0, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Shapes_contain_the_points_inside_them(string shape, float x, float y, bool inside)
    {
        var box = Body<BoxShape2D>("box", 0, 0); box.Size = new Vector2(4, 4);
        // A circle stays a circle under uneven scale and takes the larger factor: 0.5 * 1.5 =
        // 0.75. So a point 0.7 away is inside and one about 0.82 away is outside.
        var circle = Body<CircleShape2D>("circle", 10, 0); circle.Radius = 0.5f; circle.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        var capsule = Body<CapsuleShape2D>("capsule", 20, 0); capsule.Size = new Vector2(0.5f, 2);
        var ring = Body<PolygonShape2D>("ring", 30, 0);
        ring.SetPath(0, [new(-2, 2), new(-2, -2), new(2, -2), new(2, 2)]);
        // A second path inside the first cuts a hole, so the centre of the ring is empty and only
        // the band between 1 and 2 is solid.
        ring.SetPath(1, [new(-1, 1), new(-1, -1), new(1, -1), new(1, 1)]);
        var edge = Body<EdgeShape2D>("edge", 40, 0);
        var hit = Space2D.OverlapPoint(new Vector2(x, y));
        Assert.Equal(inside, hit is not null);
        if (inside) Assert.StartsWith(shape.Split('-')[0], hit!.Name);
        Assert.Equal(new Vector3(2, 2, 0), box.Bounds.Max);
        Assert.False(edge.OverlapPoint(new Vector2(40, 0)));
    }

    [Fact]
    public void A_ray_reports_the_nearest_hits_first_within_its_distance_and_mask()
    {
        for (int i = 0; i < 8; i++) Body<BoxShape2D>("b" + i, 2 + i * 2, 0);
        // This box is nearer than b0, but the default mask leaves its layer out. It turns up below
        // once all layers are asked for.
        Body<BoxShape2D>("ignored", 1, 0, Layers.IgnoreRayCast);
        var hits = new RayHit2D[5];
        int n = Space2D.RayCast(Vector2.Zero, Vector2.Right, hits);
        // Eight boxes lie on the ray and the array holds five, so the nearest five must be kept
        // and not merely the first five found.
        Assert.Equal(5, n);
        Assert.Equal(["b0", "b1", "b2", "b3", "b4"], hits.Select(h => h.Shape!.Name));
        Assert.Equal(1.5f, hits[0].Distance, 4);
        Assert.Equal(new Vector2(1.5f, 0), hits[0].Point);
        Assert.Equal(new Vector2(-1, 0), hits[0].Normal);

        // The near faces are at 1.5, 3.5 and 5.5, so a length of 4 reaches two of them.
        Assert.Equal(2, Space2D.RayCast(Vector2.Zero, Vector2.Right, hits, 4f));
        Assert.Equal("ignored", Space2D.RayCastFirst(Vector2.Zero, Vector2.Right, 10, Space2D.AllLayers).Shape!.Name);
        Assert.Equal(0, Space2D.RayCast(new Vector2(float.NaN, 0), Vector2.Right, hits));
        Assert.Equal(0, Space2D.RayCast(Vector2.Zero, Vector2.Left, hits));
    }

    [Fact]
    public void The_grid_finds_the_same_hits_as_testing_every_collider_while_colliders_move_and_change()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(5);
        var all = new List<Shape2D>();
        for (int i = 0; i < 300; i++)
        {
            Shape2D c = (i % 3) switch
            {
                0 => Body<BoxShape2D>("box" + i, rng.Next(-40, 40), rng.Next(-40, 40)),
                1 => Body<CircleShape2D>("circle" + i, rng.Next(-40, 40), rng.Next(-40, 40)),
                _ => Body<CapsuleShape2D>("capsule" + i, rng.Next(-40, 40), rng.Next(-40, 40)),
            };
            c.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble() * 3, 1);
            all.Add(c);
        }
        // One collider far larger than the rest covers the case of a shape that spans a great many
        // grid cells.
        Body<BoxShape2D>("huge", 0, 0).Transform.LocalScale = new Vector3(500, 0.2f, 1);
        var a = new RayHit2D[5]; var b = new RayHit2D[5];
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 150; q++)
            {
                var o = new Vector2(rng.Next(-60, 60) + 0.37f, rng.Next(-60, 60) + 0.11f);
                // Every tenth query has no direction and so becomes a point test, and every second
                // one has no length limit.
                var d = q % 10 == 0 ? Vector2.Zero : new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
                float dist = q % 2 == 0 ? float.PositiveInfinity : 25;
                Space2D.UseBroadPhase = true;
                int n = Space2D.RayCast(o, d, a, dist);
                // The same query runs again without the grid, and the plain result in b is the
                // reference for a.
                Space2D.UseBroadPhase = false;
                int m = Space2D.RayCast(o, d, b, dist);
                Assert.Equal(m, n);
                // Distances are compared and not shapes, since shapes at equal distance may come
                // in either order.
                Assert.Equal(b.Take(m).Select(h => h.Distance), a.Take(n).Select(h => h.Distance));
            }
            // The grid is switched on again before anything changes, so that it has to notice the
            // moves, the new radii and the disabled collider. It also leaves the static switch on
            // for later tests.
            Space2D.UseBroadPhase = true;
            foreach (var c in all.Where((_, i) => i % 4 == round))
            {
                c.Transform.Position += new Vector3(rng.Next(-10, 10), rng.Next(-10, 10), 0);
                if (c is CircleShape2D circle) circle.Radius *= 1.5f;
            }
            all[round].Enabled = false;
        }
    }

    [Fact]
    public void A_ray_without_direction_reports_every_collider_containing_its_point()
    {
        Body<BoxShape2D>("a", 0, 0); Body<CircleShape2D>("b", 0.2f, 0); Body<BoxShape2D>("far", 5, 5);
        var disabled = Body<BoxShape2D>("off", 0, 0); disabled.Enabled = false;
        var hits = new RayHit2D[5];
        Assert.Equal(2, Space2D.RayCast(new Vector2(0.1f, 0), Vector2.Zero, hits));
        // Both shapes have the same depth, so the names are sorted before comparing; their order
        // is not part of the rule.
        Assert.Equal(["a", "b"], hits.Take(2).Select(h => h.Shape!.Name).Order());
        Body<BoxShape2D>("front", 0, 0).Transform.Position = new Vector3(0, 0, -1);
        Space2D.RayCast(new Vector2(0.1f, 0), Vector2.Zero, hits);
        // With no direction every distance is equal, and depth decides: the smaller z comes first.
        Assert.Equal("front", hits[0].Shape!.Name);
    }

    [Fact]
    public void Moving_a_collider_moves_where_rays_find_it()
    {
        var box = Body<BoxShape2D>("box", 0, 0);
        Assert.NotNull(Space2D.OverlapPoint(Vector2.Zero));
        box.Transform.Position = new Vector3(3, 0, 0);
        box.Transform.Rotation = Quaternion.Euler(0, 0, 45);
        Assert.Null(Space2D.OverlapPoint(Vector2.Zero));
        // Half the diagonal of the unit box is about 0.707, so 0.65 is inside only once the box is
        // turned; unturned it would end at 0.5.
        Assert.NotNull(Space2D.OverlapPoint(new Vector2(3, 0.65f))); // corner of the turned box

        // the grid hears of a parent's move through the child it carries
        var hits = new RayHit2D[5];
        var parent = new GameObject("cart");
        // The world position is kept, so the box stays at (3, 0) until the cart moves. With the
        // cart at (-20, 7) it is then found at (-17, 7).
        box.Transform.SetParent(parent.Transform, true);
        Assert.Equal(1, Space2D.RayCast(new Vector2(3, 0), Vector2.Zero, hits));
        parent.Transform.Position = new Vector3(-20, 7, 0);
        Assert.Equal(0, Space2D.RayCast(new Vector2(3, 0), Vector2.Zero, hits));
        Assert.Equal(1, Space2D.RayCast(new Vector2(-17, 7), Vector2.Zero, hits));
        box.Size = new Vector2(0.1f, 0.1f);
        // Before the resize the turned box reached about 0.7 upwards and would have covered this
        // point. Now it reaches about 0.07.
        Assert.Equal(0, Space2D.RayCast(new Vector2(-17, 7.3f), Vector2.Zero, hits));
    }

    /// <summary>
    /// Writes each message down in the order it arrives. The 3D messages carry a 3, so a message
    /// from the wrong physics world would show up in the list.
    /// </summary>
    private sealed class Contacts : ScriptComponent, ITriggerHandler2D, ITriggerHandler
    {
        public readonly List<string> Seen = new();
        public void OnTriggerEnter2D(Shape2D other) => Seen.Add("enter " + other.Name);
        public void OnTriggerStay2D(Shape2D other) => Seen.Add("stay " + other.Name);
        public void OnTriggerExit2D(Shape2D other) => Seen.Add("exit " + other.Name);
        public void OnTriggerEnter(Shape3D other) => Seen.Add("enter3 " + other.Name);
        public void OnTriggerStay(Shape3D other) => Seen.Add("stay3 " + other.Name);
        public void OnTriggerExit(Shape3D other) => Seen.Add("exit3 " + other.Name);
    }

    [Fact]
    public void Triggers_report_enter_stay_every_fixed_step_and_exit_to_both_objects()
    {
        var zone = Body<BoxShape2D>("zone", 0, 0); zone.IsTrigger = true; zone.Size = new Vector2(2, 2);
        var zoneLog = zone.GameObject.AddComponent<Contacts>();
        var walker = Body<CircleShape2D>("walker", 5, 0);
        // The body is what lets the pair make contact; the zone itself has none.
        walker.GameObject.AddComponent<Body2D>();
        var walkerLog = walker.GameObject.AddComponent<Contacts>();
        Step(1, 0.02);
        Assert.Empty(zoneLog.Seen);
        // The circle now reaches to 1.2 - 0.5 = 0.7, inside the zone's edge at 1.
        walker.Transform.Position = new Vector3(1.2f, 0, 0);
        Step(1, 0.04); // two fixed steps
        // The first fixed step reports the enter and the second the stay, so one step never sends
        // both for the same pair.
        Assert.Equal(["enter walker", "stay walker"], zoneLog.Seen);
        Assert.Equal(["enter zone", "stay zone"], walkerLog.Seen);
        // Disabling the collider counts as leaving, even though nothing has moved.
        walker.Enabled = false;
        Step(1, 0.02);
        Assert.Equal("exit walker", zoneLog.Seen[^1]);
    }

    [Fact]
    public void Two_static_colliders_make_no_contact()
    {
        var zone = Body<BoxShape2D>("zone", 0, 0); zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<Contacts>();
        Body<BoxShape2D>("wall", 0.2f, 0);
        var stat = Body<BoxShape2D>("static", -0.2f, 0);
        // A body of the static kind is no better than none, so this overlap stays silent as well.
        stat.GameObject.AddComponent<Body2D>().BodyType = BodyKind2D.Static;
        Step(1, 0.02);
        Assert.Empty(log.Seen);
    }

    /// <summary>
    /// Sets the layer before the shape is added, so the shape starts out on its final layer and at
    /// its final place.
    /// </summary>
    private static T Solid<T>(string name, Vector3 at, int layer = 0) where T : Shape3D
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Rays_in_3D_hit_turned_boxes_and_spheres_by_layer()
    {
        var box = Solid<BoxShape3D>("box", new Vector3(0, 0, 5));
        box.Size = new Vector3(2, 2, 2);
        box.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        Solid<SphereShape3D>("ball", new Vector3(0, 0, 2), 9);
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        Assert.True(Space3D.RayCast(ray, out var hit));
        Assert.Equal("ball", hit.Shape!.Name);
        Assert.Equal(1.5f, hit.Distance, 4);
        // Taking layer 9 out of the mask removes the ball and lets the ray through to the box
        // behind it.
        Assert.True(Space3D.RayCast(ray, out hit, 100, ~(1 << 9)));
        Assert.Equal("box", hit.Shape!.Name);
        // Turned by 45 degrees, the box points an edge at the ray. That edge is half the diagonal
        // of a 2 by 2 square, the root of 2, in front of the centre, so the hit is at about 3.586
        // and not at 4.
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 3);
        // The ball's surface is 1.5 away, beyond the length of 1.
        Assert.False(Space3D.RayCast(ray, out _, 1f));
    }

    [Fact]
    public void Triggers_in_3D_need_a_body_and_report_both_ways()
    {
        var zone = Solid<BoxShape3D>("zone", Vector3.Zero); zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<Contacts>();
        var ball = Solid<SphereShape3D>("ball", new Vector3(0.9f, 0, 0));
        // The shapes already overlap here, since the ball reaches to 0.4 and the zone to 0.5, but
        // neither has a body. Adding one without moving anything is enough for the enter.
        Step(1, 0.02);
        Assert.Empty(log.Seen);
        ball.GameObject.AddComponent<Body3D>();
        Step(1, 0.02);
        Assert.Equal(["enter3 ball"], log.Seen);
    }

    [Fact]
    public void Layers_are_found_by_name()
    {
        Assert.Equal([8, 9, 10, 11], new[] { "Map", "Character", "Obj", "NPC" }.Select(Layers.IndexOf));
        Assert.Equal(2, Layers.IndexOf("Ignore Raycast"));
        Assert.Equal(-1, Layers.IndexOf("Nope"));
        // An unknown name adds nothing to the mask. Using its index of -1 in a shift would set bit
        // 31 instead.
        Assert.Equal((1 << 8) | (1 << 11), Layers.MaskOf("Map", "NPC", "Nope"));
        Assert.Equal("UI", Layers.NameOf(5));
    }
}
