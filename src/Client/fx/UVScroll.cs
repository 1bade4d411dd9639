using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Scrolls the main texture of its material; the speeds are paired crosswise with the offset's axes.</summary>
public class UVScroll : ScriptComponent
{
    public Material? Target;
    public float speedX;
    public float speedY;

    private Vector2 _offset;

    protected override void Update()
    {
        if (Target is null) return;
        float dt = Time.DeltaTime;
        _offset = new Vector2(_offset.X + dt * speedY, _offset.Y + dt * speedX);
        Target.SetTextureOffset("_MainTex", _offset);
    }
}
