namespace EmberMarch.Engine;

/// <summary>Fades (and blocks input to) a whole UI subtree.</summary>
public sealed class UIGroup : ScriptComponent
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = MathX.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
