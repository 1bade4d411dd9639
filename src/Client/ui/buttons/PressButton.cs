using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The engine button with press, release, held and long-press events, a minimum interval between accepted
/// presses, and membership of an exclusive group. <see cref="TWButton"/> and <see cref="MyButton"/> are its two families.
/// </summary>
public abstract class PressButton : Button
{
    public const float LongPressSeconds = 1.0f;

    /// <summary>The group callback: true for the clicked button, false for the others.</summary>
    public class OnGroupEvent : EngineEvent<bool> { }

    public EngineEvent onButtonPressDwon = new();
    public EngineEvent onButtonPointerDwon = new();
    public EngineEvent onButtonPointerUp = new();
    public EngineEvent onLongPressEvent = new();
    public OnGroupEvent onGroupEvent = new();

    public List<Image> ButtonImgs = new();

    public float clickInterval = 0.5f;
    public float lastClick = float.MinValue;
    public float elapseTime;
    public bool _isPointDown;

    internal ButtonGroupBase? OwnerGroup;

    protected override void Start() => OwnerGroup = FindGroup();

    /// <summary>The nearest group of this button's family on its own object or above.</summary>
    protected abstract ButtonGroupBase? FindGroup();

    private bool ActiveAndInteractable => IsActiveAndEnabled && GameObject.ActiveInHierarchy && IsInteractable();

    /// <summary>Refuses a press that comes sooner than <see cref="clickInterval"/> after the last accepted one.</summary>
    private bool ContinuationCheck()
    {
        float now = Time.RealtimeSinceStartup;
        if (clickInterval > now - lastClick) return false;
        lastClick = now;
        return true;
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (!ActiveAndInteractable || !ContinuationCheck()) return;
        base.OnPointerDown(eventData);
        _isPointDown = true;
        onButtonPointerDwon.Invoke();
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        if (!ActiveAndInteractable) return;
        base.OnPointerUp(eventData);
        _isPointDown = false;
        elapseTime = 0;
        onButtonPointerUp.Invoke();
    }

    public override void OnPointerClick(PointerEvent eventData)
    {
        if (!ActiveAndInteractable) return;
        base.OnPointerClick(eventData);
        OwnerGroup?.ReportCurrentClickOn(this);
    }

    protected override void Update()
    {
        if (!_isPointDown) return;
        elapseTime += Time.DeltaTime;
        if (elapseTime > LongPressSeconds)
        {
            // parked so it cannot pass the threshold again during this press
            elapseTime = float.MinValue;
            onLongPressEvent.Invoke();
        }
        onButtonPressDwon.Invoke();
    }
}

/// <summary>Tells every member, after each click, whether it is now the selected one.</summary>
public abstract class ButtonGroupBase : ScriptComponent
{
    private readonly List<PressButton> _buttons = new();

    public IReadOnlyList<PressButton> Members => _buttons;

    protected override void Start()
    {
        _buttons.Clear();
        foreach (var b in FindMembers())
            if (b.IsActiveAndEnabled && b.GameObject.ActiveInHierarchy) _buttons.Add(b);
    }

    /// <summary>Buttons of this group's family on its object and below, in hierarchy order.</summary>
    protected abstract IEnumerable<PressButton> FindMembers();

    public void ReportCurrentClickOn(PressButton button)
    {
        foreach (var b in _buttons) b.onGroupEvent.Invoke(ReferenceEquals(b, button));
    }
}

/// <summary>Press button whose labels are engine UI texts; reports to a <see cref="TWButtonGroup"/>.</summary>
public class TWButton : PressButton
{
    public List<Text> ButtonTexts = new();
    public TWButtonGroup? _owener => OwnerGroup as TWButtonGroup;
    protected override ButtonGroupBase? FindGroup() => GetComponentInParent<TWButtonGroup>();
}

/// <summary>Press button whose labels are text-mesh labels; reports to a <see cref="MyButtonGroup"/>.</summary>
public class MyButton : PressButton
{
    public List<TextMeshLabel> ButtonTexts = new();
    public MyButtonGroup? _owener => OwnerGroup as MyButtonGroup;
    protected override ButtonGroupBase? FindGroup() => GetComponentInParent<MyButtonGroup>();
}

public class TWButtonGroup : ButtonGroupBase
{
    protected override IEnumerable<PressButton> FindMembers() => GetComponentsInChildren<TWButton>();
}

public class MyButtonGroup : ButtonGroupBase
{
    protected override IEnumerable<PressButton> FindMembers() => GetComponentsInChildren<MyButton>();
}
