using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Baked-lighting slots of a scene's renderers, as stored with a scene bundle. No behaviour.</summary>
public class SceneAssetBundleLightmaps : ScriptComponent
{
    public struct RendererInfo
    {
        public Visual? Target;
        public int LightmapIndex;
        /// <summary>Scale x, scale y, offset x, offset y.</summary>
        public Vector4 LightmapScaleOffset;
    }

    public RendererInfo[] RendererInfos = [];
}
