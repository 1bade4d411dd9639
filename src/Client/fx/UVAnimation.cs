using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Walks a square sprite sheet on its material cell by cell, row by row from the texture's origin, forever.</summary>
public class UVAnimation : ScriptComponent
{
    public int CellCount;
    /// <summary>Seconds each cell is shown.</summary>
    public float Speed;
    public Material? Target;

    private Vector2 _offset;

    public Vector2 CurrentOffset => _offset;

    protected override void Start()
    {
        if (Target is null) { Log.Error($"UVAnimation on '{Name}' has no target material"); return; }
        if (CellCount <= 0) { Log.Error($"UVAnimation on '{Name}' needs a positive cell count, not {CellCount}"); return; }
        StartRoutine(Run(Target));
    }

    private IEnumerator Run(Material target)
    {
        float cell = 1f / CellCount;
        target.SetTextureScale("_MainTex", new Vector2(cell, cell));
        var wait = Wait.Seconds(Speed);
        int cells = CellCount * CellCount;
        while (true)
        {
            for (int i = 0; i < cells; i++)
            {
                _offset = new Vector2(cell * (i % CellCount), cell * (i / CellCount));
                target.SetTextureOffset("_MainTex", _offset);
                yield return wait;
            }
        }
    }
}
