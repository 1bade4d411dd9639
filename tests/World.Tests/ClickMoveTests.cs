/*
 * Checks how pointer presses become walks of a NavigationAgent, and how the agent's direction
 * turns a figure and drives its animator. In the click tests a press travels from the pointer
 * through ClickMoveTo to the agent's goal, and the three callbacks write into one shared list, so
 * both their order and their number can be asserted. ClickMoveTo reacts only after Init, which the
 * constructor calls once the callbacks are set. The direction tests build their own figures and
 * give the agent destinations directly, with no pointer involved. Input and movement take effect
 * when a frame is stepped.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.World.Tests;

public class ClickMoveTests : WorldTestBase
{
    private readonly NavigationAgent _agent;
    private readonly ClickMoveTo _click;
    private readonly List<string> _calls = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with this map and a player
    /// at the origin. The map spans -20 to 20 on both axes and therefore lies under every point the
    /// tests press.
    /// </summary>
    public ClickMoveTests()
    {
        var map = Body<BoxShape2D>("map", 0, 0, Layers.IndexOf("Map"));
        map.Size = new Vector2(40, 40);
        map.Transform.Position = new Vector3(0, 0, 1); // the ground lies behind what stands on it
        var player = new GameObject("player");
        _agent = player.AddComponent<NavigationAgent>();
        _agent.MaxSpeed = 2;
        _click = player.AddComponent<ClickMoveTo>();
        _click.ClickObjCall = p => _calls.Add("obj " + p.transform!.Name);
        _click.ClickNpcCall = p => _calls.Add("npc " + p.transform!.Name);
        _click.ClickCharacterCall = p => _calls.Add("char " + p.transform!.Name);
        _click.Init();
    }

    /// <summary>
    /// The controller is reached through a static singleton, which would outlive this test's world,
    /// so it is cleared before the base tears the rest down.
    /// </summary>
    public override void Dispose()
    {
        SpriteInputController.ClearSingleton();
        base.Dispose();
    }

    private void Tap(float x, float y) { Pointer(x, y, true); Step(); Pointer(x, y, false); Step(); }

    [Fact]
    public void A_map_press_walks_at_once_and_a_held_press_follows_the_pointer_until_release()
    {
        Pointer(4, 0, true); Step();
        Assert.True(_click.mapPressed);
        Assert.Equal(new Vector2(4, 0), _agent.PrimeGoal);
        Step(4);
        // The button stays down from the first press, so this is a move of a held pointer and not
        // a second press.
        Pointer(-4, 0, true); Step(); // past the long-press time: the goal follows
        Assert.Equal(new Vector2(-4, 0), _agent.PrimeGoal);
        Pointer(-4, 0, false); Step();
        // The pointer moves on after the release, and the goal must stay where the held press left
        // it.
        Pointer(4, 4, false); Step();
        Assert.Equal(new Vector2(-4, 0), _agent.PrimeGoal);
        Assert.True(_agent.HasPath);
        Assert.False(_click.mapPressed);
    }

    [Fact]
    public void A_walk_to_an_object_reports_it_when_it_ends_even_without_arriving()
    {
        var crate = Body<BoxShape2D>("crate", 6, 0, Layers.IndexOf("Obj"));
        Body<BoxShape2D>("elder", -6, 0, Layers.IndexOf("NPC"));
        Pointer(6, 0, true); Step();
        Assert.True(_click.objPressed);
        Step(6); // held past the long-press time: no following
        Pointer(0, 3, true); Step();
        Assert.Equal(new Vector2(6, 0), _agent.PrimeGoal);
        Pointer(0, 3, false); Step();
        Assert.Empty(_calls);
        // The player has covered only part of the 6 units by now. Stopping by hand ends the walk,
        // and the callback runs inside Stop, before another frame.
        _agent.Stop();
        Assert.Equal(["obj crate"], _calls);
        Assert.False(_click.objPressed);
        Tap(-6, 0);
        Step(60);
        Assert.Equal(["obj crate", "npc elder"], _calls);
        Assert.True(crate);
    }

    [Fact]
    public void A_map_press_replaces_a_walk_to_an_object_and_a_character_press_leaves_the_walk_alone()
    {
        Body<BoxShape2D>("crate", 6, 0, Layers.IndexOf("Obj"));
        Body<BoxShape2D>("friend", -2, 5, Layers.IndexOf("Character"));
        Tap(6, 0);
        // This point holds nothing but the map, so the press sets a new goal and thereby ends the
        // walk to the crate.
        Tap(0, -5);
        Assert.Equal(["obj crate"], _calls); // the replaced walk ended as not arrived
        Tap(-2, 5);
        Assert.Equal(["obj crate", "char friend"], _calls);
        Assert.Equal(new Vector2(0, -5), _agent.PrimeGoal);
        Assert.True(_agent.HasPath);
    }

    [Fact]
    public void Disabling_unsubscribes_until_Init_is_called_again()
    {
        // Switching the component back on is not enough to make it listen: the first tap finds no
        // listener, and the same tap works after Init.
        _click.Enabled = false;
        _click.Enabled = true;
        Tap(5, 5);
        Assert.False(_agent.HasPath);
        _click.Init();
        Tap(5, 5);
        Assert.True(_agent.HasPath);
    }
}

public class DirectionAdjusterTests : WorldTestBase
{
    [Fact]
    public void Exact_diagonals_drop_their_vertical_part_and_standing_still_keeps_the_facing()
    {
        var go = new GameObject("hero");
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var agent = go.AddComponent<NavigationAgent>();
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        var animator = body.AddComponent<Animator>();
        var adjuster = go.AddComponent<DirectionAdjuster>();
        Step();

        agent.SetDestination(new Vector2(-3, -1)); // left and a little down
        Step();
        // The sign of X carries the facing while its size stays 2, so a scaled figure is mirrored
        // without being resized.
        Assert.Equal(-2f, go.Transform.LocalScale.X);
        Assert.Equal(3f, go.Transform.LocalScale.Y);
        Assert.Equal(1f, animator.GetFloat("Speed"), 4);

        var at = agent.Position;
        // The goal is set relative to the current position so that both parts of the direction are
        // equal, which is the exact diagonal case.
        agent.SetDestination(at + new Vector2(5, 5)); // up-right
        Step();
        Assert.Equal(2f, go.Transform.LocalScale.X);
        // The value 7 is a marker. Both right-hand diagonals reduce to the same direction, so the
        // adjuster sees no change and must not overwrite it.
        animator.SetFloat("Speed", 7);
        agent.SetDestination(agent.Position + new Vector2(5, -5)); // down-right: no change
        Step();
        Assert.Equal(7f, animator.GetFloat("Speed"));

        agent.Stop();
        Step();
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(2f, go.Transform.LocalScale.X);
        Assert.Equal(Vector2.Zero, adjuster.lastDir);
    }

    [Fact]
    public void The_mount_animator_is_driven_when_a_mount_is_there()
    {
        var go = new GameObject("hero");
        go.AddComponent<NavigationAgent>();
        go.AddComponent<Animator>();
        var adjuster = go.AddComponent<DirectionAdjuster>();
        var mount = new GameObject("horse");
        mount.Transform.SetParent(go.Transform, false);
        mount.AddComponent<Mount_Finder>();
        var inner = new GameObject("legs");
        inner.Transform.SetParent(mount.Transform, false);
        var mountAnim = inner.AddComponent<Animator>();
        // The mount was attached after the adjuster, so the animator is looked up again here. It
        // sits below the object carrying Mount_Finder, not on that object itself.
        adjuster.RestAnimator();
        go.GetComponent<NavigationAgent>()!.SetDestination(new Vector2(3, 0));
        Step();
        Assert.Equal(1f, mountAnim.GetFloat("Speed"), 4);
        Assert.False(go.GetComponent<Animator>()!.HasFloat("Speed"));
    }
}
