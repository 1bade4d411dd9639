/*
 * Holds the list that decides which component types a document may name and which of their members
 * it may set. Each Register call resolves member names to reflection objects once and stores them
 * in an Entry under an ordinal, case-sensitive type name. Readers go through Find, and the Entry
 * then tells which fields exist and what type a value must convert to. The static constructor adds
 * the built-in types, so they are present before an outside call is answered.
 */
using System.Reflection;

namespace EmberMarch.Engine;

/// <summary>
/// Maps the type names used in scene and prefab documents to component types and the members a
/// document may set. Only listed members are written, so content cannot reach arbitrary state.
/// </summary>
public static class ComponentRegistry
{
    public sealed class Entry
    {
        internal Entry(string typeName, Type type, Dictionary<string, MemberInfo> fields)
        { TypeName = typeName; Type = type; Fields = fields; }
        public string TypeName { get; }
        public Type Type { get; }
        /// <summary>
        /// Values are PropertyInfo or FieldInfo, because Register looks up nothing else; the
        /// FieldInfo cast in FieldType relies on that.
        /// </summary>
        internal Dictionary<string, MemberInfo> Fields { get; }
        public IEnumerable<string> FieldNames => Fields.Keys;

        /// <summary>The type a document value of the serialised field must convert to; null when the field is not serialised.</summary>
        public Type? FieldType(string field) => Fields.TryGetValue(field, out var m) ? m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType : null;
    }

    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Static field initialisers run before this body, so ByName already exists here. An exception
    /// thrown inside surfaces as a TypeInitializationException, so one wrong member name in a
    /// built-in list makes the whole registry unusable.
    /// </summary>
    static ComponentRegistry() => RegisterBuiltIns();

    /// <summary>Registers (or replaces) a component type under a document type name with its serialised members.</summary>
    public static void Register(string typeName, Type type, params string[] fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        // Members gather in a local dictionary that is published only after every name has
        // resolved, so a throw leaves an earlier registration of the same type name untouched.
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            MemberInfo? m = (MemberInfo?)type.GetProperty(f, BindingFlags.Public | BindingFlags.Instance)
                ?? type.GetField(f, BindingFlags.Public | BindingFlags.Instance);
            // A property without a setter counts as missing and ends in the exception below; no
            // field is tried in its place.
            if (m is PropertyInfo p && !p.CanWrite) m = null;
            members[f] = m ?? throw new ArgumentException($"'{type.FullName}' has no public writable member '{f}'", nameof(fields));
        }
        ByName[typeName] = new Entry(typeName, type, members);
    }

    /// <summary>
    /// The key is the short type name without its namespace, so two types that share a short name
    /// also share a key and the later registration wins.
    /// </summary>
    public static void Register<T>(params string[] fields) where T : Component => Register(typeof(T).Name, typeof(T), fields);

    /// <summary>
    /// TryGetValue throws on a null key, so null is tested first and reads as not registered.
    /// </summary>
    public static Entry? Find(string typeName) => typeName is not null && ByName.TryGetValue(typeName, out var e) ? e : null;

    public static bool IsRegistered(string typeName) => Find(typeName) is not null;

    /// <summary>Every registered document type name.</summary>
    public static IEnumerable<string> TypeNames => ByName.Keys;

    private static void RegisterBuiltIns()
    {
        Register<Transform>("LocalPosition", "LocalEulerAngles", "LocalScale");
        // Lists are not inherited between registrations, so the three names given for Transform
        // have to be repeated here.
        Register<RectTransform>("LocalPosition", "LocalEulerAngles", "LocalScale", "AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition");
        Register<SpriteVisual>("Sprite", "Color", "FlipX", "FlipY", "SortingOrder", "SortingLayerName", "SharedMaterial", "LightmapIndex", "LightmapScaleOffset", "Enabled");
        Register<Camera>("OrthographicSize", "Orthographic", "BackgroundColor", "Depth", "CullingMask", "Enabled");
        Register<Canvas>("Mode", "SortingOrder", "ScaleFactor", "WorldCamera");
        Register<ResolutionScaler>("ScaleMode", "ReferenceResolution", "MatchWidthOrHeight", "ScaleFactor");
        // With no members listed, a document can name this type but set nothing on it.
        Register<UIGroup>();
        Register<Image>("Sprite", "Color", "Mode", "FillMethod", "FillOrigin", "FillAmount", "PreserveAspect", "CropToFill", "RaycastTarget", "Enabled");
        Register<Text>("Content", "FontSize", "Color", "Alignment", "Style", "SupportRichText", "RaycastTarget", "Enabled");
        Register<AudioSource>("Clip", "Group", "Volume", "Pitch", "PanStereo", "Loop", "Mute", "PlayOnAwake", "SpatialBlend", "MinDistance", "MaxDistance", "Enabled");
        Register<AudioListener>("Enabled");
        Register<ParticleEmitter>("Sprite", "Color", "MaxParticles", "Duration", "Looping", "PlayOnAwake", "RateOverTime", "StartLifetime", "StartSpeed",
            "StartSpeedMultiplier", "StartSize", "StartRotation", "AngularVelocity", "StartColor", "StartColorB", "Gravity", "Shape", "ShapeRadius", "ShapeSize",
            "ConeAngle", "SimulationSpace", "Seed", "SortingOrder", "SortingLayerName", "SharedMaterial", "Enabled");
        Register<TileMap>("CellSize", "Data", "Enabled");
        Register<SpriteAnimator>("Speed", "DefaultClip", "Enabled");
        Register<FollowCamera>("Target", "Offset", "Damping", "UseBounds", "Bounds", "Enabled");
    }
}
