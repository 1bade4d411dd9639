/*
 * Builds small scenes in code to drive the on-screen joystick, the trigger relay, the draggable
 * item and the lookup of Lua tables for hit objects. A test creates its objects, sends pointer
 * events or places bodies, steps the engine where a component needs time to react, and checks what
 * the callbacks reported. Joystick and Bind make the two recurring set-ups: a stick with its parts
 * wired, and an object carrying a Lua table. The tables come from one Lua environment, which
 * Dispose closes before the base class cleans up.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.World.Tests;

public class RelayTests : WorldTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no Lua state passes from
    /// one case to the next.
    /// </summary>
    private readonly LuaEnv _lua = new();

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The class name is set before the table is injected, and the same table is returned so that a
    /// test can check identity with Assert.Same.
    /// </summary>
    private LuaTable Bind(GameObject go, string className)
    {
        var t = _lua.NewTable();
        t.Set("_className", className);
        go.AddComponent<LuaBehaviour>().Injection(t);
        return t;
    }

    private static JoytackController Joystick(out Transform stick)
    {
        var root = new GameObject("joy", typeof(RectTransform));
        root.AddComponent<UIGroup>();
        var back = new GameObject("back", typeof(RectTransform));
        back.Transform.SetParent(root.Transform, false);
        stick = new GameObject("stick", typeof(RectTransform)).Transform;
        stick.SetParent(root.Transform, false);
        var joy = root.AddComponent<JoytackController>();
        joy.joytack = stick;
        joy.joytackBack = back.Transform;
        return joy;
    }

    /// <summary>
    /// A drag of 50 moves the knob but leaves the direction at zero, 100 gives a unit direction,
    /// and 300 still gives a unit direction while the knob stops at 120. Screen y becomes ground z,
    /// as the row with dy = 100 shows.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0, 0, 50)]
    [InlineData(100, 0, 1, 0, 100)]
    [InlineData(300, 0, 1, 0, 120)]
    [InlineData(0, 100, 0, 1, 100)]
    public void The_stick_gives_a_ground_direction_only_past_the_activation_distance(float dx, float dy, float nx, float nz, float stickDistance)
    {
        var joy = Joystick(out var stick);
        Step();
        var seen = new List<Vector3>();
        joy.onJoytackMoveUpdate = seen.Add;
        joy.OnBeginDrag(new PointerEvent { Position = new Vector2(640, 360) });
        joy.OnDrag(new PointerEvent { Delta = new Vector2(dx, dy) });
        Assert.Equal(new Vector3(nx, 0, nz), joy.MovePosNorm);
        Assert.Equal(joy.MovePosNorm, seen[^1]);
        // the knob is drawn where the anchored position puts it
        Assert.Equal(stickDistance, ((RectTransform)stick).AnchoredPosition.Length, 3);
    }

    [Fact]
    public void The_knob_is_drawn_where_the_drag_took_it_and_back_at_the_centre_after()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var joy = Joystick(out var stick);
        joy.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)stick).SizeDelta = new Vector2(70, 70);
        var knob = stick.GameObject.AddComponent<Image>();
        Step();
        // Finds the knob by its Image, so the test compares what is really drawn. Each call
        // follows a Step, so that the list reflects the latest knob position.
        Rect Drawn()
        {
            foreach (var c in EngineLoop.DrawList.Items) if (ReferenceEquals(c.Source, knob)) return c.Rect;
            throw new Xunit.Sdk.XunitException("the knob is not in the draw list");
        }
        var rest = Drawn();
        joy.OnBeginDrag(new PointerEvent { Position = new Vector2(640, 360) });
        joy.OnDrag(new PointerEvent { Delta = new Vector2(100, 0) });
        Step();
        Assert.Equal(rest.X + 100, Drawn().X, 2);
        joy.OnEndDrag(new PointerEvent());
        Step();
        Assert.Equal(rest.X, Drawn().X, 2);
    }

    [Fact]
    public void Releasing_keeps_the_last_direction_and_an_idle_stick_dims_until_touched()
    {
        var joy = Joystick(out var stick);
        Step();
        int ends = 0;
        joy.onJoytackEnd = () => ends++;
        joy.OnBeginDrag(new PointerEvent());
        joy.OnDrag(new PointerEvent { Delta = new Vector2(-200, 0) });
        joy.OnEndDrag(new PointerEvent());
        Assert.Equal(new Vector3(-1, 0, 0), joy.MovePosNorm);
        Assert.Equal(Vector2.Zero, ((RectTransform)stick).AnchoredPosition);
        Assert.Equal(1, ends);
        // Seven steps of 0.125 s stay short of one second and leave the group opaque; the eighth
        // reaches 1.0 s and dims it to 0.4. The next drag restores full alpha at once, with no
        // step between.
        Step(7); // 0.875 s
        Assert.Equal(1f, joy.group!.Alpha);
        Step();
        Assert.Equal(0.4f, joy.group.Alpha);
        joy.OnBeginDrag(new PointerEvent());
        Assert.Equal(1f, joy.group.Alpha);
        Assert.Same(joy, JoytackController.instance);
        EngineObject.Destroy(joy.GameObject);
        Step();
        Assert.Null(JoytackController.instance);
    }

    [Fact]
    public void A_trigger_reports_the_Lua_table_first_only_when_the_other_object_is_bound()
    {
        var zone = Body<BoxShape2D>("zone", 0, 0); zone.IsTrigger = true;
        var relay = zone.GameObject.AddComponent<TriggerHelper>();
        var seen = new List<string>();
        relay.onTriggerEnter2D.AddListener(c => seen.Add("collider " + c.Name));
        relay.onTriggerEnter2DLuaTable.AddListener(t => seen.Add("table " + t!.Get<string>("_className")));
        var plain = Body<CircleShape2D>("plain", 0.3f, 0);
        plain.GameObject.AddComponent<Body2D>();
        // The plain body has no Lua table, so only the collider event fires. It stays in the zone
        // during the later step and is not reported again.
        Step(1, 0.02);
        Assert.Equal(["collider plain"], seen);
        var bound = Body<CircleShape2D>("bound", -0.3f, 0);
        bound.GameObject.AddComponent<Body2D>();
        // The table is injected before the step in which the body enters, so it is there when the
        // trigger looks for it.
        Bind(bound.GameObject, "Hero");
        Step(1, 0.02);
        Assert.Equal(["collider plain", "table Hero", "collider bound"], seen);
    }

    /// <summary>
    /// The three panels overlap under the pointer. The dragged item is itself of class Slot and the
    /// Bag panel does not match, so the expected table shows that the item is skipped and other
    /// classes are passed over.
    /// </summary>
    [Fact]
    public void A_drop_names_the_first_Lua_object_of_the_wanted_class_under_the_pointer()
    {
        UIEventRouter.EnsureExists();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        GameObject Panel(string name)
        {
            var p = new GameObject(name, typeof(RectTransform));
            p.Transform.SetParent(canvas.Transform, false);
            ((RectTransform)p.Transform).SizeDelta = new Vector2(100, 100);
            p.AddComponent<Image>();
            return p;
        }
        var slot = Panel("slot");
        var slotTable = Bind(slot, "Slot");
        var other = Panel("other");
        Bind(other, "Bag");
        var item = Panel("item").AddComponent<DragableGo>();
        Bind(item.GameObject, "Slot");
        Input.SetPointer(new Vector2(640, 360), false);
        Step();

        LuaTable? dropped = _lua.NewTable();
        item.onDragEnd.AddListener(t => dropped = t);
        item.DetectClassName = "Slot";
        item.OnEndDrag(new PointerEvent());
        Assert.Same(slotTable, dropped);
        // The variable still holds slotTable here, so the null seen next can come only from the
        // listener being called with null.
        item.DetectClassName = "";
        item.OnEndDrag(new PointerEvent());
        Assert.Null(dropped);
        item.DetectClassName = "Slot";
        Input.SetPointer(new Vector2(10, 10), false);
        Step();
        item.OnEndDrag(new PointerEvent());
        Assert.Null(dropped);
    }

    /// <summary>
    /// The first lookup passes over the child, whose behaviour holds no table, and climbs to the
    /// parent. Once the child has a table it wins, and an object with neither gives null.
    /// </summary>
    [Fact]
    public void A_record_takes_the_Lua_instance_from_children_first_then_parents()
    {
        var parent = new GameObject("parent");
        var parentTable = Bind(parent, "Town");
        var hit = Body<BoxShape2D>("door", 0, 0);
        hit.Transform.SetParent(parent.Transform, true);
        var child = new GameObject("sign");
        child.Transform.SetParent(hit.Transform, false);
        child.AddComponent<LuaBehaviour>(); // no instance yet
        Assert.Same(parentTable, SpriteInputController.FindLuaInst(hit.GameObject));
        var childTable = _lua.NewTable();
        child.GetComponent<LuaBehaviour>()!.Injection(childTable);
        Assert.Same(childTable, SpriteInputController.FindLuaInst(hit.GameObject));
        Assert.Null(SpriteInputController.FindLuaInst(new GameObject("lonely")));
    }
}
