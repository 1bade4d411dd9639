using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Baked-lighting slots of a scene's renderers, as stored with a scene bundle. No behaviour.</summary>
public class SceneAssetBundleLightmaps : Behaviour
{
    public struct RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        /// <summary>Scale x, scale y, offset x, offset y.</summary>
        public Vector4 lightmapScaleOffset;
    }

    public RendererInfo[] rendererInfos = [];
}
