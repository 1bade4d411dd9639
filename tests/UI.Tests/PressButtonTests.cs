/*
 * Checks the order and timing of press, hold, release, click and group events on two families of
 * buttons. Make attaches a listener to each event that writes to one shared list, so the tests
 * compare whole sequences and clear the list between stages. Pointer moves the input and runs a
 * frame, its last argument being the frame's length in seconds, which the interval and long press
 * tests depend on.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class PressButtonTests : UiTestBase
{
    private readonly List<string> _seen = new();

    private T Make<T>(string name, Vector2 pos, Transform? parent = null) where T : PressButton
    {
        var b = Box(name, pos, new Vector2(100, 60), parent).GameObject.AddComponent<T>();
        b.onButtonPointerDwon.AddListener(() => _seen.Add(name + ".down"));
        b.onButtonPointerUp.AddListener(() => _seen.Add(name + ".up"));
        b.onLongPressEvent.AddListener(() => _seen.Add(name + ".long"));
        b.onButtonPressDwon.AddListener(() => _seen.Add(name + ".held"));
        b.OnClick.AddListener(() => _seen.Add(name + ".click"));
        b.onGroupEvent.AddListener(on => _seen.Add(name + ".group:" + on));
        return b;
    }

    [Fact]
    public void A_second_press_within_the_interval_is_refused_but_its_release_and_click_still_count()
    {
        var b = Make<TWButton>("b", Vector2.Zero);
        Pointer(400, 300, false);
        Pointer(400, 300, true);
        Pointer(400, 300, false, 0.1);
        Assert.Equal(["b.down", "b.held", "b.up", "b.click"], _seen);
        float accepted = b.lastClick;

        _seen.Clear();
        Pointer(400, 300, true, 0.2);            // 0.3 s after the first press
        // A refused press leaves no pressed tint and no held state. lastClick stays at the
        // accepted press, so refused attempts do not start the interval afresh.
        Assert.NotEqual(b.Tints.PressedColor, b.TargetGraphic!.TintColor);
        Assert.False(b._isPointDown);
        Pointer(400, 300, false);
        Assert.Equal(["b.up", "b.click"], _seen);
        Assert.Equal(accepted, b.lastClick);

        _seen.Clear();
        Pointer(400, 300, true, 0.5);
        Assert.Contains("b.down", _seen);
    }

    [Fact]
    public void A_two_second_hold_fires_the_long_press_once_in_the_first_frame_past_one_second()
    {
        Make<MyButton>("b", Vector2.Zero);
        Pointer(400, 300, false);
        Pointer(400, 300, true, 0.25);           // quarter seconds add up exactly
        // With the 0.25 s of the press frame this makes 2 s and 8 held frames; the release frame
        // adds no held event.
        Step(7, 0.25);
        Pointer(400, 300, false, 0.25);
        Assert.Single(_seen, s => s == "b.long");
        int longAt = _seen.IndexOf("b.long");
        // held 0.25, 0.5, 0.75, 1.0 (not past), then 1.25 fires it, just before that frame's held event
        Assert.Equal(4, _seen.Take(longAt).Count(s => s == "b.held"));
        Assert.Equal("b.held", _seen[longAt + 1]);
        Assert.Equal(8, _seen.Count(s => s == "b.held"));
    }

    [Fact]
    public void A_release_while_not_interactable_is_ignored_and_holding_continues()
    {
        var b = Make<TWButton>("b", Vector2.Zero);
        Pointer(400, 300, false);
        Pointer(400, 300, true);
        b.Interactable = false;
        Pointer(400, 300, false);
        Assert.True(b._isPointDown);
        _seen.Clear();
        Step(2);
        Assert.Equal(["b.held", "b.held"], _seen);
        b.Interactable = true;
        // The pointer is already up, so input has no second release to send and the handler is
        // called directly. It ends the hold and sets the elapsed time back to 0.
        b.OnPointerUp(new PointerEvent());
        Assert.False(b._isPointDown);
        Assert.Equal(0, b.elapseTime);
    }

    [Fact]
    public void A_group_reports_every_member_in_order_and_a_loose_button_reports_to_nobody()
    {
        var group = Box("group", Vector2.Zero, new Vector2(600, 100), image: false).GameObject.AddComponent<TWButtonGroup>();
        var inactive = Make<TWButton>("x", new Vector2(0, 200), group.Transform);
        // Switched off before the first frame, so it is not counted: the three members are a, b
        // and c.
        inactive.GameObject.SetActive(false);
        Make<TWButton>("a", new Vector2(-200, 0), group.Transform);
        Make<TWButton>("b", new Vector2(0, 0), group.Transform);
        Make<TWButton>("c", new Vector2(200, 0), group.Transform);
        var loose = Make<TWButton>("loose", new Vector2(0, -200));
        // a button of the other family under the group is not a member
        Make<MyButton>("other", new Vector2(0, 100), group.Transform);
        Step();
        Assert.Equal(3, group.Members.Count);

        Pointer(400, 300, true);
        Pointer(400, 300, false);
        Assert.Equal(["a.group:False", "b.group:True", "c.group:False"], _seen.Where(s => s.Contains("group")));
        Assert.Null(loose._owener);

        _seen.Clear();
        // The loose button lies 200 below the middle, at y = 300 - 200 = 100. Its one held frame
        // lasts exactly 1 s, which is not past the long press limit, so no long event is expected.
        Pointer(400, 100, true, 1);
        Pointer(400, 100, false);
        Assert.Equal(["loose.down", "loose.held", "loose.up", "loose.click"], _seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks()
    {
        Make<TWButton>("b", Vector2.Zero);
        Pointer(400, 300, false);
        // Both changes arrive before a frame runs, so the press must be kept and not overwritten
        // by the later state. No held event follows, because the button is up again within the
        // same frame.
        Input.SetPointer(new Vector2(400, 300), true);
        Input.SetPointer(new Vector2(400, 300), false);
        Step();
        Assert.Equal(["b.down", "b.up", "b.click"], _seen);
    }
}
