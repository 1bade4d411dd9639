/*
 * Plays pointer presses, moves and releases against bodies in the world and checks which events
 * the sprite input controller raises, and in what order. The constructor subscribes to the shared
 * controller and writes each event as a short line into _events, keeping long-press and drag-end
 * records for closer checks. Tests set the pointer and then call Step, which is when the
 * controller reacts; a default step lasts 0.125 s, so step counts stand for hold times.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.World.Tests;

public class SpriteInputTests : WorldTestBase
{
    private readonly SpriteInputController _input;
    private readonly List<string> _events = new();
    private readonly List<InputParam> _longPresses = new();
    private InputParam[]? _dragEnd;

    public SpriteInputTests()
    {
        _input = SpriteInputController.Instance;
        _input.OnPointDown.AddListener(p => _events.Add("down " + p.transform?.Name));
        _input.OnPointUp.AddListener(p => _events.Add("up " + p.transform?.Name));
        _input.OnLongPressUpdate.AddListener(p => { _events.Add("long " + p.transform?.Name); _longPresses.Add(p); });
        _input.OnDragBegin.AddListener(p => _events.Add("begin " + p.transform?.Name));
        _input.OnDragUpdate.AddListener(v => _events.Add("drag"));
        _input.OnDragEnd.AddListener(a => { _events.Add("end " + a.Length); _dragEnd = a; });
    }

    public override void Dispose()
    {
        // The controller is shared static state, so it is cleared to keep this test's listeners
        // and press state from reaching the next one.
        SpriteInputController.ClearSingleton();
        base.Dispose();
    }

    [Fact]
    public void A_long_press_starts_only_past_the_threshold_and_repeats_until_release()
    {
        Body<BoxShape2D>("rock", 0, 0, 10);
        Pointer(0, 0, true);
        Step(4); // 0.5 s held, exactly the threshold
        Assert.Equal(["down rock"], _events);
        // Held time now exceeds 0.5 s, so each further step reports once more.
        Step();
        Step();
        Assert.Equal(["down rock", "long rock", "long rock"], _events);
        Assert.Equal(10, _longPresses[0].layer.Value);
        Pointer(0, 0, false);
        Step(2);
        Assert.Equal("up rock", _events[^1]);
        Assert.Equal(4, _events.Count);
    }

    [Fact]
    public void A_drag_starts_only_beyond_a_quarter_unit_and_long_presses_go_on_during_it()
    {
        Body<BoxShape2D>("rock", 0, 0);
        Pointer(0, 0, true); Step();
        Pointer(0.25f, 0, true); Step();
        Assert.DoesNotContain(_events, e => e.StartsWith("begin"));
        Pointer(0.27f, 0, true); Step();
        Assert.Equal("begin rock", _events[^1]);
        // The hold reaches 0.5, 0.625 and 0.75 s. The first step gives only a drag, and the other
        // two give a long press followed by a drag, which explains the last three events.
        Step(3);
        Assert.Equal(["drag", "long rock", "drag"], _events.Skip(_events.Count - 3));
    }

    /// <summary>
    /// The drag end carries one record per collider under the pointer, and the release that follows
    /// names the first of them.
    /// </summary>
    [Fact]
    public void Releasing_a_drag_over_three_stacked_colliders_ends_it_with_three_records_then_one_release()
    {
        Body<BoxShape2D>("start", -3, 0);
        Body<BoxShape2D>("a", 2, 0); Body<BoxShape2D>("b", 2, 0); Body<CircleShape2D>("c", 2, 0);
        Pointer(-3, 0, true); Step();
        Pointer(2, 0, true); Step();
        Pointer(2, 0, false); Step();
        Assert.Equal(3, _dragEnd!.Length);
        Assert.Equal(["end 3", "up " + _dragEnd[0].transform!.Name], _events.Skip(_events.Count - 2));
        Assert.All(_dragEnd, r => Assert.Equal(new Vector3(2, 0, -10), r.Position));
        Assert.False(_input.bDrag || _input.bPressed);
    }

    /// <summary>
    /// Nothing lies at (5,0), so the rock from the first press stays the target. Five steps hold
    /// for 0.625 s, past the threshold, and the move of 0.5 is enough to start a drag.
    /// </summary>
    [Fact]
    public void A_press_on_nothing_keeps_the_earlier_object_for_drags_and_long_presses()
    {
        Body<BoxShape2D>("rock", 0, 0);
        Pointer(0, 0, true); Step();
        Pointer(0, 0, false); Step();
        Pointer(5, 0, true); Step(5);
        Assert.Equal("rock", _input.lastPressObj!.Name);
        Assert.Contains("long rock", _events);
        Pointer(5.5f, 0, true); Step();
        Assert.Contains("begin rock", _events);
        Assert.Null(_longPresses[^1].table);
    }

    [Fact]
    public void A_press_over_UI_is_ignored_but_its_release_still_reports_the_world_object()
    {
        UIEventRouter.EnsureExists();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.Transform.SetParent(canvasGo.Transform, false);
        var rt = (RectTransform)panel.Transform;
        rt.SizeDelta = new Vector2(200, 200);
        panel.AddComponent<Image>();
        Body<BoxShape2D>("rock", 0, 0);
        // Six steps last 0.75 s, so a press that had been accepted would have reported a long
        // press too.
        Pointer(0, 0, true); Step(6);
        Assert.Empty(_events);
        Assert.False(_input.bPressed);
        Pointer(0, 0, false); Step();
        Assert.Equal(["up rock"], _events);
    }

    /// <summary>
    /// The object is inactive when the component is added, so waking happens at SetActive(true) and
    /// replaces the 3 with 0.5. The value set afterwards survives a step.
    /// </summary>
    [Fact]
    public void The_long_press_time_is_reset_on_wake_and_later_values_hold()
    {
        var go = new GameObject("other");
        go.SetActive(false);
        var c = go.AddComponent<SpriteInputController>();
        c.LongPressTime = 3;
        go.SetActive(true);
        Assert.Equal(0.5f, c.LongPressTime);
        c.LongPressTime = 2;
        Step();
        Assert.Equal(2f, c.LongPressTime);
    }
}
