using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Scales a layout to a base widget: the layout element's preferred size (or, on a label, the scale) follows
/// the base widget's size against the size the layout was designed for.
/// </summary>
public class WidgetAjustSize : ScriptComponent
{
    public RectTransform? BaseWidget;
    public float OribaseWidth, OribaseHight;
    private float _curBaseWidth, _curBaseHight;
    private Vector2 _preferredSize;
    private LayoutHints? _layoutElement;

    protected override void Start() => StartRoutine(AdjustAfterFrame());

    private IEnumerator AdjustAfterFrame()
    {
        var graphic = GetComponent<UIVisual>();
        if (graphic is not null) graphic.Enabled = false;
        yield return Wait.EndOfFrame;
        Adjust();
        if (graphic is not null && IsAlive(graphic)) graphic.Enabled = true;
    }

    public void Adjust()
    {
        if (BaseWidget is null || !IsAlive(BaseWidget) || OribaseWidth == 0 || OribaseHight == 0) return;
        if (_layoutElement is null)
        {
            _layoutElement = GetComponent<LayoutHints>();
            if (_layoutElement is null) return;
            _preferredSize = new Vector2(_layoutElement.PreferredWidth, _layoutElement.PreferredHeight);
        }
        _curBaseWidth = BaseWidget.SizeDelta.X;
        _curBaseHight = BaseWidget.SizeDelta.Y;
        if (GetComponent<Text>() is null)
        {
            _layoutElement.PreferredHeight = _curBaseHight / OribaseHight * _preferredSize.Y;
            _layoutElement.PreferredWidth = _curBaseWidth / OribaseWidth * _preferredSize.X;
        }
        else
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(_curBaseWidth / OribaseWidth, _curBaseHight / OribaseHight, s.Z);
        }
    }
}

/// <summary>Centres its rectangle and sizes it to the screen, at most <see cref="MaxWidth"/> × <see cref="MaxHight"/>.</summary>
public class ScreenAdaptation : ScriptComponent
{
    public int MaxWidth = 2360;
    public int MaxHight = 1080;

    protected override void Start()
    {
        if (Transform is not RectTransform rt) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Math.Min(MaxWidth, Screen.Width), Math.Min(MaxHight, Screen.Height));
    }
}

/// <summary>Wide screens match the canvas to their height; squarer ones (tablets) lean towards the width.</summary>
public class IpadAdaptive : ScriptComponent
{
    protected override void Start()
    {
        if (GetComponent<ResolutionScaler>() is not { } scaler) return;
        scaler.MatchWidthOrHeight = Screen.Width / (float)Screen.Height > 1.7f ? 1f : 0.3f;
    }
}

/// <summary>Gives the pixel-perfect camera on its object the size of the game's main canvas as reference resolution.</summary>
public class AdustPixelCameraResolution : ScriptComponent
{
    public const string CanvasPath = "GameExecutionMachine/Systems/Canvas";

    protected override void Start()
    {
        var canvas = GameObject.Find(CanvasPath);
        var camera = GetComponent<PixelCamera>();
        if (canvas?.Transform is not RectTransform rt || camera is null) return;
        var size = rt.Rect.Size;
        camera.RefResolutionX = (int)size.X;
        camera.RefResolutionY = (int)size.Y;
    }
}

/// <summary>Whether a panel is destroyed or kept when it closes; read by the Lua UI code.</summary>
public class UIConfig : ScriptComponent
{
    public enum UICloseType { Destroy = 0, Manual = 1 }
    public UICloseType CloseState = UICloseType.Destroy;
}

/// <summary>The sound buttons play; read by the Lua UI code.</summary>
public class UISound : SingletonComponent<UISound>
{
    public string buttonSound = string.Empty;
}

/// <summary>A bar filled by scaling the fill image's x against the full bar's.</summary>
public class SpriteFillBar : ScriptComponent
{
    public Transform? fullFillImage;
    public Transform? fillImage;

    protected override void Awake() => SetFillBar(1);

    public void SetFillBar(float fillAmount)
    {
        if (fillImage is null || fullFillImage is null) return;
        float f = float.IsNaN(fillAmount) ? 0 : MathX.Clamp01(fillAmount);
        var s = fillImage.LocalScale;
        fillImage.LocalScale = new Vector3(f * fullFillImage.LocalScale.X, s.Y, s.Z);
    }
}
