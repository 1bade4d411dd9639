/*
 * Drives the UI event router with a simulated pointer on an 800 by 600 canvas and checks which
 * elements get presses, clicks, drags and drops. The constructor builds the canvas and the router
 * once the base class has started the engine, and Box places rectangles on the canvas. Each
 * Pointer call sets one pointer state and steps one frame, so a click takes at least two calls.
 * Outcomes are read from button click counters or from the ordered Seen list of a Probe.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class EventSystemTests : EngineTestBase
{
    private sealed class Probe : ScriptComponent, IPointerPressHandler, IPointerReleaseHandler, ITapHandler,
        IDragStartHandler, IDragMoveHandler, IDragEndHandler, IDropTargetHandler, IHoverEnterHandler, IHoverExitHandler
    {
        /// <summary>
        /// Holds the calls in order of arrival, so comparing the whole list also catches a repeated
        /// or unexpected event.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public void OnPointerUp(PointerEvent e) => Seen.Add("up");
        public void OnPointerClick(PointerEvent e) => Seen.Add("click");
        public void OnBeginDrag(PointerEvent e) => Seen.Add("begin");
        public void OnDrag(PointerEvent e) => Seen.Add("drag");
        public void OnEndDrag(PointerEvent e) => Seen.Add("end");
        public void OnDrop(PointerEvent e) => Seen.Add("drop");
        public void OnPointerEnter(PointerEvent e) => Seen.Add("enter");
        public void OnPointerExit(PointerEvent e) => Seen.Add("exit");
    }

    private RectTransform _root = null!;

    public EventSystemTests()
    {
        // The literal pointer positions in the tests depend on this size, which puts the canvas
        // centre at (400, 300).
        Screen.Width = 800; Screen.Height = 600;
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        _root = (RectTransform)go.Transform;
        UIEventRouter.EnsureExists();
    }

    private RectTransform Box(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        // The RectTransform is requested at creation because the cast below needs the object to
        // have one as its transform.
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent ?? _root, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = pos; rt.SizeDelta = size;
        go.AddComponent<Image>();
        return rt;
    }

    // screen coordinates are y up from the bottom-left; the canvas centre is (400, 300)
    private void Pointer(float x, float y, bool down) { Input.SetPointer(new Vector2(x, y), down); Step(); }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once_and_the_top_element_wins()
    {
        // Around the centre, under covers x 300 to 500 and y 200 to 400, top covers x 350 to 450
        // and y 250 to 350. Both contain (400, 300), and the one added later wins.
        var under = Box("under", Vector2.Zero, new Vector2(200, 200)).GameObject.AddComponent<Button>();
        var top = Box("top", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<Button>();
        int underClicks = 0, topClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        top.OnClick.AddListener(() => topClicks++);

        Pointer(400, 300, false);
        Pointer(400, 300, true);
        // Released two pixels right and one up from the press, still over top, so it counts as a
        // click.
        Pointer(402, 301, false);
        Assert.Equal((0, 1), (underClicks, topClicks));

        Pointer(480, 380, true); // only the lower, larger one is here
        Pointer(480, 380, false);
        Assert.Equal((1, 1), (underClicks, topClicks));

        top.Interactable = false;
        Pointer(400, 300, true);
        Pointer(400, 300, false);
        Assert.Equal(1, topClicks);
    }

    [Fact]
    public void A_press_released_elsewhere_is_not_a_click_and_a_drag_runs_begin_drag_drop_end()
    {
        var probe = Box("probe", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<Probe>();
        // Centred on (600, 300), so it covers x 550 to 650 and does not touch probe, which ends at
        // x 450.
        var target = Box("target", new Vector2(200, 0), new Vector2(100, 100)).GameObject.AddComponent<Probe>();

        Pointer(400, 300, false);
        Pointer(400, 300, true);
        Pointer(405, 300, true); // below the drag threshold
        Pointer(600, 300, true); // over the target now
        Pointer(600, 300, false);
        // The jump to x 600 leaves probe and passes the drag threshold in one frame, hence exit,
        // begin and drag together. There is no click, because the release happens over target.
        Assert.Equal(["enter", "down", "exit", "begin", "drag", "up", "end"], probe.Seen);
        Assert.Equal(["enter", "drop"], target.Seen);
    }

    [Fact]
    public void Hidden_and_non_blocking_elements_take_no_pointer()
    {
        var button = Box("b", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var group = _root.GameObject.AddComponent<UIGroup>();
        group.BlocksRaycasts = false;
        Pointer(400, 300, true);
        Pointer(400, 300, false);
        Assert.False(UIEventRouter.Current!.IsPointerOverGameObject());
        // Blocking is restored first, so that the second press is stopped only by the inactive
        // button.
        group.BlocksRaycasts = true;
        button.GameObject.SetActive(false);
        Pointer(400, 300, true);
        Pointer(400, 300, false);
        Assert.Equal(0, clicks);
    }
}
