using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The client's components that scene and prefab documents may name.</summary>
public static class ClientContentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<SceneLoader>();
        ComponentRegistry.Register<ShaderReloader>();
        ComponentRegistry.Register<SceneAssetBundleLightmaps>("rendererInfos");
        ComponentRegistry.Register<HangPoint>("Points");
    }
}
