namespace EmberMarch.Engine;

/// <summary>Fades (and blocks input to) a whole UI subtree.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
