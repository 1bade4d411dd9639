using System.Diagnostics;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Opens the link under a click on its text-mesh label.</summary>
public class HyperLink : ScriptComponent, ITapHandler
{
    public TextMeshLabel? m_text;
    public Camera? uicam;

    /// <summary>How a link is opened; the desktop hands web and mail links to the system browser.</summary>
    public static Action<string> OpenUrl { get; set; } = OpenWithSystem;

    protected override void Start()
    {
        m_text = GetComponent<TextMeshLabel>();
        uicam = GameObject.Find("UICamera")?.GetComponent<Camera>();
        if (uicam is null) Log.Error("cant find UICamera");
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (m_text is null) return;
        int index = m_text.LinkAt(eventData.Position, uicam);
        if (index < 0) return;
        string id = m_text.Links[index].LinkId;
        OpenUrl(id);
        Log.Info("HyperLink open: " + id);
    }

    /// <summary>Only absolute http, https and mailto addresses: a link text must not start programs.</summary>
    private static void OpenWithSystem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("HyperLink: not a web address: " + url);
            return;
        }
        try { Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("HyperLink: cannot open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }
}

/// <summary>Told the world point where a click effect should play.</summary>
public delegate void LuaPlayFunc(Vector3 worldPosition);

/// <summary>Turns a click's screen position into a world point on the UI plane and hands it to Lua to play an effect.</summary>
public class UIParticle : SingletonComponent<UIParticle>
{
    public bool showParticle;
    public Camera? UICamera;
    public RectTransform? rect;
    public bool working = true;
    public LuaPlayFunc? playFunc;
    /// <summary>When set, a click also moves this emitter to the click's world point and emits <see cref="ClickBurst"/> particles there.</summary>
    public ParticleEmitter? ClickEmitter;
    public int ClickBurst = 12;

    public void SetLuaFunc(LuaPlayFunc func) => playFunc = func;
    public void Stop() => working = false;
    public void Resume() => working = true;

    public void PlayClickParticle(Vector2 ScreenPos)
    {
        float z = rect is not null && IsAlive(rect) ? rect.Position.Z : 0;
        Vector3 world;
        if (UICamera is not null && IsAlive(UICamera)) world = UICamera.ScreenToWorldPoint(new Vector3(ScreenPos.X, ScreenPos.Y, 0));
        else
        {
            // an overlay canvas: its space is the screen scaled by the canvas
            var canvas = rect is not null && IsAlive(rect) ? rect.GameObject.GetComponentInParent<Canvas>()?.RootCanvas : null;
            var p = canvas is not null ? canvas.ScreenToCanvas(ScreenPos) : ScreenPos;
            world = new Vector3(p.X, p.Y, 0);
        }
        world = new Vector3(world.X, world.Y, z);
        if (ClickEmitter is not null && IsAlive(ClickEmitter))
        {
            ClickEmitter.Transform.Position = world;
            ClickEmitter.Emit(ClickBurst);
        }
        playFunc?.Invoke(world);
    }
}
