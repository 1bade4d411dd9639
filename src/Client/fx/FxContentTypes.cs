/*
 * Tells the component registry which effect components a document may name and which settings go
 * with each. Register makes one call per component, giving the type and then its setting names; a
 * type listed without names offers none here. Names such as "image" or "speedX" repeat a public
 * member letter for letter, so renaming MyFade.image means changing its string too.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The effect components and console readouts that scene and prefab documents may name, with their settings.</summary>
public static class FxContentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<Shake>("Magnitude", "Roughness", "PositionInfluence", "RotationInfluence");
        ComponentRegistry.Register<DissoleHelper>("DissolveStartPoint", "Threshold");
        ComponentRegistry.Register<UVAnimation>("CellCount", "Speed", "Target");
        ComponentRegistry.Register<UVScroll>("Target", "speedX", "speedY");
        ComponentRegistry.Register<UIMaskHelper>("Duration");
        ComponentRegistry.Register<MyFade>("image", "fadeOutDuration", "fadeInDuration");
        // These two are properties, not fields: set before Start they are only stored, set later
        // they are pushed to the child renderers at once.
        ComponentRegistry.Register<EffectDepth>("SortingLayerName", "SortingOrder");
        ComponentRegistry.Register<Blink>();
        ComponentRegistry.Register<AnimationPlay>();
        ComponentRegistry.Register<AnimationEvent>();
        ComponentRegistry.Register<MyGyro>();
        ComponentRegistry.Register<MyGyroUI>();
        ComponentRegistry.Register<MyUIRotate>("direction", "AngleSpeed");
        ComponentRegistry.Register<RepeatRotateZ>("speed");
        ComponentRegistry.Register<CaptureScreenshot>("img");
        // Qualified because Path lives in the Authoring namespace, away from the other client
        // components.
        ComponentRegistry.Register<Authoring.Path>("StartPoint", "EndPoint", "StartTangent", "EndTangent");
        ComponentRegistry.Register<Memory>("text", "interval");
        ComponentRegistry.Register<DPI>("text");
        ComponentRegistry.Register<Device>("text_device");
        ComponentRegistry.Register<GraphicMaterial>("Material");
        ComponentRegistry.Register<ClipPlayer>("Clip", "PlayAutomatically");
    }
}
