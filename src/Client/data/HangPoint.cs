using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Offers named hang points (filled in the scene document) that Lua looks up by name.</summary>
public class HangPoint : Component
{
    public HangpointDic Points = new();
}
