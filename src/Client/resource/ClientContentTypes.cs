using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The content components that scene and prefab documents may name (the boot code adds its own).</summary>
public static class ClientContentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<ShaderReloader>();
        ComponentRegistry.Register<SceneAssetBundleLightmaps>("rendererInfos");
        ComponentRegistry.Register<HangPoint>("Points");
    }
}
