namespace EmberMarch.Engine;

/// <summary>
/// Behaviours of one per-frame phase in creation order, in a bare array so the hot loop has no
/// indirection. Removal nulls the slot; <see cref="Compact"/> closes the gaps at the end of a frame.
/// </summary>
internal sealed class BehaviourList
{
    public ScriptComponent?[] Items = new ScriptComponent?[256];
    public int Count;
    private bool _holes;

    public void Add(ScriptComponent b)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = b;
    }

    public void Remove(ScriptComponent b)
    {
        int i = Array.IndexOf(Items, b, 0, Count);
        if (i < 0) return;
        Items[i] = null;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
            if (Items[r] is { } b) Items[w++] = b;
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = false;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
        _holes = false;
    }
}
