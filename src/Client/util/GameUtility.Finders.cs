using EmberMarch.Engine;

namespace EmberMarch.Client;

public static partial class GameUtility
{
    /// <summary>Type 1: the objects of the guide button markers below <paramref name="obj"/>; type 0: of the guide panel markers.</summary>
    public static List<GameObject> GuideFinderChildren(GameObject obj, int type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return type switch
        {
            1 => [.. obj.GetComponentsInChildren<Guide_Btn_Finder>().Select(f => f.GameObject)],
            0 => [.. obj.GetComponentsInChildren<Guide_UI_Finder>().Select(f => f.GameObject)],
            _ => [],
        };
    }
}
