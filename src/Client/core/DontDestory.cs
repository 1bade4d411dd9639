using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Keeps its object alive across every scene switch.</summary>
public class DontDestory : ScriptComponent
{
    protected override void Awake() => KeepAcrossScenes(GameObject);
}
