using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Every client component that scene and prefab documents may name, registered by the boot code: the one
/// place that knows all subsystems, so no lower folder has to reach into another to register its types.
/// </summary>
public static class ClientContentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<ShaderReloader>();
        ComponentRegistry.Register<SceneAssetBundleLightmaps>("RendererInfos");
        ComponentRegistry.Register<HangPoint>("Points");
        ComponentRegistry.Register<SceneLoader>();
    }
}
