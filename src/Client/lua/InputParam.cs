using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>What a world input event is about: the object hit, where the pointer is, and its Lua instance.</summary>
public struct InputParam
{
    /// <summary>The hit object's layer number (0..31) as the raw value, not a bit.</summary>
    public Layers layer;
    public string? tag;
    public Transform? transform;
    /// <summary>The pointer's world position when the record was made.</summary>
    public Vector3 Position;
    public LuaTable? table;

    public override readonly string ToString() => $"InputParam(layer {layer.Value}, tag {tag}, {transform?.Name}, {Position})";
}
