/*
 * Each enable starts a coroutine that writes a growing "_Size" to the material found in Awake,
 * until Duration has passed.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Reveals its UI image by growing the mask material's "_Size" from 0 to 6 each time it is enabled.</summary>
public class UIMaskHelper : ScriptComponent
{
    public const float TargetSize = 6f;

    public float Duration = 1f;

    private Material? _material;
    private float _elapsed;
    private Coroutine? _reveal;

    protected override void Awake() => _material = GetComponent<GraphicMaterial>()?.Material;

    protected override void OnEnable()
    {
        if (_material is null) { Log.Error($"UIMaskHelper on '{Name}' has no image material"); return; }
        // A reveal still running from an earlier enable would write "_Size" alongside the new one,
        // and both share _elapsed.
        StopRoutine(_reveal);
        _reveal = StartRoutine(Reveal(_material));
    }

    private IEnumerator Reveal(Material material)
    {
        _elapsed = 0f;
        while (true)
        {
            _elapsed += Time.DeltaTime;
            float t = Duration > 0 ? MathX.Clamp01(_elapsed / Duration) : 1f;
            material.SetFloat("_Size", MathX.Lerp(0f, TargetSize, t));
            // Tested after the write, so the full size is set before the routine ends; a Duration
            // of 0 gives full size on the first pass.
            if (_elapsed > Duration) yield break;
            yield return null;
        }
    }
}
