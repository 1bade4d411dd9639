using EmberMarch.Engine;

namespace EmberMarch.Client;

public static partial class GameUtility
{
    public const string TintColorProperty = "_TintColor";
    public const string UIGrayMaterialPath = "Material/UI/UIGray";

    /// <summary>Re-binds the shared materials of renderers of type T to the application's shader of the same name.</summary>
    public static void FixRenderShader<T>(GameObject taget, bool includeChild) where T : Visual
    {
        ArgumentNullException.ThrowIfNull(taget);
        var renderers = includeChild ? taget.GetComponentsInChildren<T>(true) : taget.GetComponents<T>();
        foreach (var r in renderers)
        {
            var m = r.SharedMaterial;
            if (m is null) continue;
            var s = Shader.Find(m.Shader.Name);
            if (s is not null) m.Shader = s;
        }
    }

    /// <summary>
    /// Re-binds the material of the object's image (or of every image below it, inactive ones included) to
    /// the application's shader of the same name; a UI element's material is its <see cref="GraphicMaterial"/>.
    /// </summary>
    public static void FixImageShader(GameObject taget, bool includeChild)
    {
        ArgumentNullException.ThrowIfNull(taget);
        var images = includeChild ? taget.GetComponentsInChildren<Image>(true) : taget.GetComponents<Image>();
        foreach (var image in images)
        {
            var m = image.GetComponent<GraphicMaterial>()?.Material;
            if (m is null) continue;
            var s = Shader.Find(m.Shader.Name);
            if (s is not null) m.Shader = s;
        }
    }

    /// <summary>The label's link at <paramref name="linkIndex"/>; an index outside its links raises.</summary>
    public static RichTextLink GetLinkInfoByText(TextMeshLabel text, int linkIndex)
    {
        ArgumentNullException.ThrowIfNull(text);
        var links = text.Links;
        if (linkIndex < 0 || linkIndex >= links.Count)
            throw new ArgumentOutOfRangeException(nameof(linkIndex), linkIndex, $"the text has {links.Count} links");
        return links[linkIndex];
    }

    /// <summary>Sets the alpha of "_TintColor" on the shared material of every active renderer below the object.</summary>
    public static void SetSceneObjectAlpha01(GameObject go, float alphaValue)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var r in go.GetComponentsInChildren<Visual>())
        {
            var m = r.SharedMaterial;
            if (m is null) continue;
            var c = m.GetColor(TintColorProperty);
            m.SetColor(TintColorProperty, new Color(c.R, c.G, c.B, alphaValue));
        }
    }

    public static Material? GetUIGrayMat() => Resources.Load<Material>(UIGrayMaterialPath);

    /// <summary>Every particle emitter below the object (inactive ones included) starts its particles at the constant size.</summary>
    public static void SetParticleSizeLimit(GameObject? particle, float size)
    {
        foreach (var e in Emitters(particle)) e.StartSize = new FloatRange(size);
    }

    /// <summary>Every particle emitter below the object (inactive ones included) starts its particles at the constant speed.</summary>
    public static void SetParticleStartSpeed(GameObject? particle, float speed)
    {
        foreach (var e in Emitters(particle)) e.StartSpeed = new FloatRange(speed);
    }

    /// <summary>Every particle emitter below the object (inactive ones included) multiplies its start speed by the factor.</summary>
    public static void SetStartSpeedMultiplier(GameObject? particle, float speedMultiplier)
    {
        foreach (var e in Emitters(particle)) e.StartSpeedMultiplier = speedMultiplier;
    }

    private static ParticleEmitter[] Emitters(GameObject? particle) =>
        particle is not null && EngineObject.IsAlive(particle) ? particle.GetComponentsInChildren<ParticleEmitter>(true) : [];

    /// <summary>
    /// Gets or adds a canvas on the object, gives it its own sorting (so the order counts on a nested canvas
    /// too) and sets its sorting order. The engine's UI ray cast is built in, so there is no separate ray
    /// caster for <paramref name="needRayCast"/> to add.
    /// </summary>
    public static void SetCanvasOrder(GameObject obj, bool needRayCast, int order)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }

    /// <summary>Destroys the object's canvas; the UI ray cast goes with it (<paramref name="deleteRayCast"/> has no separate part to remove).</summary>
    public static void RemoveCanvas(GameObject obj, bool deleteRayCast)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EngineObject.Destroy(obj.GetComponent<Canvas>());
    }
}
