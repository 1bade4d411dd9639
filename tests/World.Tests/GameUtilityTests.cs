/*
 * Pins down the results of the static GameUtility helpers, from bit packing, rounding and text
 * parsing to random points, hierarchy changes, rotation and picking. The number and text tests
 * only compare return values. The others build objects in the test world, and those that depend on
 * the pointer, on deferred destruction or on elapsed time step frames before asserting. The
 * preferences test redirects global storage and must put it back, since that state is shared
 * beyond the test.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.World.Tests;

public class GameUtilityTests : WorldTestBase
{
    /// <summary>
    /// Each half is read as a signed 16-bit number on its own. 98304 is 0x18000, so the high half
    /// is 1 and the low half 0x8000 reads as -32768, with no carry into the high half.
    /// </summary>
    [Theory]
    [InlineData(-65536, -1, 0)]
    [InlineData(98304, 1, -32768)]
    [InlineData(0x7FFF_FFFF, 32767, -1)]
    public void GetHL_splits_signed_values(int v, int h, int l)
    {
        GameUtility.GetHL(v, out int hh, out int ll);
        Assert.Equal((h, l), (hh, ll));
    }

    [Fact]
    public void GetHL_unsigned_keeps_the_sign_bit_and_the_float_form_reads_it_signed()
    {
        // 4294901761 is 0xFFFF0001. Its high half 0xFFFF is sign-extended to 32 bits and then read
        // as unsigned, giving 4294967295, while the float form of the same half is -1.
        GameUtility.GetHL(4_294_901_761u, out uint h, out uint l);
        Assert.Equal((4_294_967_295u, 1u), (h, l));
        GameUtility.GetHL(4_294_901_761u, out float hf, out uint lf);
        Assert.Equal((-1f, 1u), (hf, lf));
        GameUtility.GetHL(0x1234_5678u, out h, out l);
        Assert.Equal((0x1234u, 0x5678u), (h, l));
        GameUtility.SetHL(1, 2, out int v);
        Assert.Equal(65538, v);
        // 0x10000 needs a 17th bit, which the shift by 16 pushes out of the int, so nothing
        // remains.
        GameUtility.SetHL(0x10000, 0, out v);
        Assert.Equal(0, v);
    }

    [Fact]
    public void Bits_are_read_and_written_modulo_32_and_bit_31_reads_zero()
    {
        Assert.Equal(1, GameUtility.GetBitValue(0b100, 2));
        // C# masks the shift count of an int to five bits, so position 34 means position 2.
        Assert.Equal(1, GameUtility.GetBitValue(0b100, 34));
        Assert.Equal(0, GameUtility.GetBitValue(int.MinValue, 31));
        Assert.Equal(0b101, GameUtility.SetBitValue1(0b001, 2));
        Assert.Equal(0b001, GameUtility.SetBitValue0(0b101, 34));
    }

    /// <summary>
    /// Ties go to the even multiple: 7.5 / 5 is 1.5 and rounds to 2, giving 10, but 12.5 / 5 is 2.5
    /// and also rounds to 2, giving 10 and not 15. An interval of zero yields 0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5, 10)]
    [InlineData(7.4f, 5, 5)]
    [InlineData(-7.6f, 5, -10)]
    [InlineData(2.5f, 5, 0)]
    [InlineData(12.5f, 5, 10)]
    [InlineData(13f, 5, 15)]
    [InlineData(3f, 0, 0)]
    public void RoundVal_rounds_to_the_nearest_multiple(float val, int interval, int expected) =>
        Assert.Equal(expected, GameUtility.RoundVal(val, interval));

    /// <summary>
    /// Angles run clockwise from up, so right is 90 and left is 270. The offset is added to the
    /// centre (3, 4) to show that only the difference counts. Equal points have no direction and
    /// give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 90)]
    [InlineData(0, -1, 180)]
    [InlineData(-1, 0, 270)]
    [InlineData(-1, -1, 225)]
    [InlineData(1, 1, 45)]
    [InlineData(0, 0, -1)]
    public void GetAngle_is_a_compass_angle_from_up(float x, float y, int expected) =>
        Assert.Equal(expected, GameUtility.GetAngle(new Vector3(3 + x, 4 + y, 0), new Vector3(3, 4, 0)));

    [Fact]
    public void Text_helpers_split_trim_and_parse()
    {
        Assert.Equal(["a", "b"], GameUtility.GetStrList(" a , ,b", ","));
        Assert.Empty(GameUtility.GetStrList("   ", ","));
        Assert.Equal([1.5f, -2f], GameUtility.GetFloatList("1.5; -2", ";"));
        Assert.Equal(new Vector2(1.5f, -2), GameUtility.StringToVector2("(1.5,-2)"));
        // The empty string passes as digits only, so callers that need a number must check for it
        // separately.
        Assert.True(GameUtility.IsStringOnlyNum("") && GameUtility.IsStringOnlyNum("0123") && !GameUtility.IsStringOnlyNum("1a"));
        Assert.True(GameUtility.IsStringNumOrChar("aZ9") && !GameUtility.IsStringNumOrChar("a_9"));
        Assert.Equal("Hello", GameUtility.FirstCharToUpper("hello"));
        Assert.True(GameUtility.IsNull(null) && GameUtility.IsNull("Null") && !GameUtility.IsNull("x"));
        int h = 0, m = 0;
        GameUtility.GetTime("18:05", ref h, ref m);
        Assert.Equal((18, 5), (h, m));
        var t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Fractions are cut towards zero on both sides: 1.9 seconds left gives 1, and 1.9 seconds
        // overdue gives -1, not -2.
        Assert.Equal(1, GameUtility.GetRemainSecond(t0.AddSeconds(1.9), t0));
        Assert.Equal(-1, GameUtility.GetRemainSecond(t0.AddSeconds(-1.9), t0));
        Assert.InRange(GameUtility.GetTime() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -1000, 1000);
    }

    [Fact]
    public void Preferences_keep_the_user_name_and_the_server_region()
    {
        // A fresh directory for each run keeps the real preferences out of the test. The reload
        // afterwards drops values already held in memory, so the defaults -1 and null are what is
        // read first.
        var dir = Path.Combine(Path.GetTempPath(), "em-world-" + Guid.NewGuid().ToString("N"));
        DevicePaths.PersistentDataPath = dir;
        Preferences.ReloadFromDisk();
        try
        {
            Assert.Equal(-1, GameUtility.GetServerRegionId());
            Assert.Null(GameUtility.GetUserName());
            GameUtility.SetServerRegionId(4);
            GameUtility.SetUserName("玩家");
            Assert.Equal((4, "玩家"), (GameUtility.GetServerRegionId(), GameUtility.GetUserName()));
            GameUtility.CleanIdAndName();
            Assert.Equal(-1, GameUtility.GetServerRegionId());
            Assert.Null(GameUtility.GetUserName());
        }
        finally
        {
            // The path is reset before the reload, otherwise the reload would read the temporary
            // directory again. Deleting tolerates a directory that was never created, because
            // DirectoryNotFoundException is an IOException.
            DevicePaths.ResetToDefaults();
            Preferences.ReloadFromDisk();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Random_points_stay_in_their_area_and_give_up_after_101_draws()
    {
        SharedRandom.InitState(7);
        for (int i = 0; i < 200; i++) Assert.True(GameUtility.GetRandomPointInCirle(2).Length <= 2.0001f);
        var box = Body<BoxShape2D>("box", 10, 0);
        box.Size = new Vector2(2, 2);
        for (int i = 0; i < 50; i++) Assert.True(box.OverlapPoint(GameUtility.GenerateRandomPointInArea2D(box)));
        // No drawn point can lie inside an edge, so every draw is rejected and the result is only
        // promised to lie within the bounds, 0 to 3 on both axes.
        var edge = Body<EdgeShape2D>("edge", 0, 0); // has bounds but no inside
        edge.Points = [new(0, 0), new(3, 3)];
        var p = GameUtility.GenerateRandomPointInArea2D(edge);
        Assert.InRange(p.X, 0, 3);
        Assert.InRange(p.Y, 0, 3);
    }

    [Fact]
    public void Bounds_tests_say_whether_the_inner_box_reaches_outside()
    {
        Assert.False(GameUtility.IsBoundOutBound(Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One * 2));
        // The arguments are centre and full size, inner box first: 0.8 + 0.5 = 1.3 passes the
        // outer half size of 1.
        Assert.True(GameUtility.IsBoundOutBound(new Vector3(0.8f, 0, 0), Vector3.One, Vector3.Zero, Vector3.One * 2));
        var big = Body<BoxShape2D>("big", 0, 0); big.Size = new Vector2(4, 4);
        var small = Body<BoxShape2D>("small", 1, 1);
        // Here the outer box comes first, the reverse of IsBoundOutBound. The small box spans 0.5
        // to 1.5 within the big one's -2 to 2.
        Assert.False(GameUtility.IsBoxCollierOutBoxCollier(big, small));
        Assert.True(GameUtility.IsBoxCollierOutBoxCollier(small, big));
        Assert.False(GameUtility.IsBoundOutBox(big, new Vector3(1, 1, 0), new Vector3(1, 1, 0)));
    }

    [Fact]
    public void Hierarchy_helpers_reach_every_descendant_and_spare_the_root()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(a.Transform);
        b.SetActive(false);
        b.AddComponent<Guide_Btn_Finder>();
        a.AddComponent<Guide_UI_Finder>();
        GameUtility.ChangeObjectLayer(root, 9);
        GameUtility.ChangeObjectTag(root, "Player");
        // The inactive b is included, so layer and tag reach objects that a search for active
        // components would pass over.
        Assert.All(new[] { root, a, b }, g => Assert.Equal((9, "Player"), (g.Layer, g.Tag)));
        Assert.Equal([a], GameUtility.GuideFinderChildren(root, 0));
        Assert.Empty(GameUtility.GuideFinderChildren(root, 1)); // the inactive button is not found
        Assert.Empty(GameUtility.GuideFinderChildren(root, 5));
        GameUtility.DestroyChildren(root.Transform, includeInactive: true);
        // Destruction is completed by the frame step. Destroyed objects then convert to false,
        // while the root still converts to true.
        Step();
        Assert.True(root && !a && !b);
    }

    [Fact]
    public void RotateTo_turns_the_forward_axis_over_the_duration()
    {
        var t = new GameObject("turret").Transform;
        GameUtility.RotateTo(t, Vector3.Right, 0.5f);
        Step(2);
        // Two frames are half of the duration, so the axis must be under way. The range shuts out
        // both a turn not yet begun and one that jumped to its end.
        Assert.InRange(t.Forward.X, 0.3f, 0.95f);
        Step(3);
        Assert.True((t.Forward - Vector3.Right).Length < 1e-4f);
    }

    [Fact]
    public void Picking_casts_through_the_pointer_on_one_layer_and_RaycastPosition_stops_at_20()
    {
        var go = new GameObject("npc") { Layer = 11 };
        go.Transform.Position = new Vector3(1, 1, 0);
        go.AddComponent<BoxShape3D>();
        Pointer(1, 1, false); Step();
        Assert.Same(go, GameUtility.PickObject(11));
        Assert.Null(GameUtility.PickObject(10));
        Assert.True(GameUtility.RaycastPosition(new Ray(new Vector3(1, 1, -10), Vector3.Forward), "NPC", out var p));
        Assert.Equal(-0.5f, p.Z, 4);
        // The box face is 29.5 units from this start, beyond the limit of 20, whereas from z = -10
        // it was 9.5. A miss sets the point to zero.
        Assert.False(GameUtility.RaycastPosition(new Ray(new Vector3(1, 1, -30), Vector3.Forward), "NPC", out p));
        Assert.Equal(Vector3.Zero, p);
        Assert.False(GameUtility.RaycastPosition(new Ray(new Vector3(1, 1, -10), Vector3.Forward), "Nope", out _));
    }
}
