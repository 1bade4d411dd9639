using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The screen size the client's own screens are laid out for; the canvas scaler fits it to the window.</summary>
public static class ScreenReference
{
    public static readonly Vector2 Resolution = new(1280, 720);
}
