using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Puts every renderer under its object on one sorting layer and order, at start and whenever either is set.</summary>
public class EffectDepth : ScriptComponent
{
    private string _sortingLayerName = SortLayers.DefaultName;
    private int _sortingOrder;
    private bool _started;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value ?? SortLayers.DefaultName; if (_started) Apply(); }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; if (_started) Apply(); }
    }

    protected override void Start()
    {
        _started = true;
        Apply();
    }

    private void Apply()
    {
        foreach (var r in GetComponentsInChildren<Visual>())
        {
            if (!r.Enabled) continue;
            r.SortingLayerName = _sortingLayerName;
            r.SortingOrder = _sortingOrder;
        }
    }
}
