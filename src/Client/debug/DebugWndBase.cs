using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>A tab of the debug window.</summary>
public abstract class DebugWndBase : ScriptComponent
{
    public virtual void Show() => GameObject.SetActive(true);
    public virtual void Hide() => GameObject.SetActive(false);
}
