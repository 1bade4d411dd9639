using System.Globalization;
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Managed and Lua memory figures, refreshed every <see cref="interval"/> seconds.</summary>
public class Memory : ScriptComponent
{
    public Text? text;
    public float interval = 2f;
    public float t;
    private readonly StringBuilder builder = new(20);

    /// <summary>Reads the figures; replaceable so the text can be checked against known numbers.</summary>
    internal static Func<MemoryFigures> Figures { get; set; } = MemoryFigures.Current;

    protected override void Update()
    {
        t += Time.DeltaTime;
        if (t <= interval) return;
        var f = Figures();
        builder.Clear();
        Line("HeapSize", f.HeapSize);
        Line("UsedSzie", f.UsedSize);
        Line("ReservedSzie", f.ReservedSize);
        Line("AllocateSzie", f.AllocatedSize);
        builder.Append("LuaSize:");
        var lua = GamePlayLuaCore.HaveInstance() && GamePlayLuaCore.Instance.HasEnv
            ? GamePlayLuaCore.Instance.SafeDoString("\n return collectgarbage('count') \n") : null;
        builder.Append(Convert.ToString(DebugLuaInspectorWnd.First(lua), CultureInfo.InvariantCulture)).Append("KB");
        if (text is not null) text.Content = builder.ToString();
        t = 0f;
    }

    private void Line(string name, long bytes) =>
        builder.Append(name).Append(": ").Append((bytes / 1024).ToString(CultureInfo.InvariantCulture)).Append("KB").Append('\n');
}

/// <summary>Byte counts shown by <see cref="Memory"/>.</summary>
public readonly record struct MemoryFigures(long HeapSize, long UsedSize, long ReservedSize, long AllocatedSize)
{
    public static MemoryFigures Current()
    {
        var info = GC.GetGCMemoryInfo();
        long used = GC.GetTotalMemory(false);
        long heap = info.HeapSizeBytes > 0 ? info.HeapSizeBytes : used;
        // reserved: everything the process holds; allocated: what the managed heap has committed now
        return new MemoryFigures(heap, used, Environment.WorkingSet, info.TotalCommittedBytes > 0 ? info.TotalCommittedBytes : heap);
    }
}

/// <summary>
/// A readout shown when the configuration shows system information, unless the console's toggle decided
/// first; the configuration stays as it is either way.
/// </summary>
public abstract class SysInfoReadout : ScriptComponent
{
    private bool _decided;

    protected override void Start() { if (!_decided) Show(DebugManager.ConfigSource()?.ShowSysInfo == true); }

    /// <summary>Shows or hides the readout now (the console's toggle).</summary>
    public void Show(bool on)
    {
        _decided = true;
        GameObject.SetActive(on);
        if (on) Fill();
    }

    /// <summary>Writes the readout's text.</summary>
    protected abstract void Fill();
}

/// <summary>The screen's resolution, when the configuration shows system information.</summary>
public class DPI : SysInfoReadout
{
    public Text? text;

    protected override void Fill() { if (text is not null) text.Content = string.Format("{0} x {1}", Screen.Width, Screen.Height); }
}

/// <summary>The device model, when the configuration shows system information.</summary>
public class Device : SysInfoReadout
{
    public Text? text_device;

    protected override void Fill() { if (text_device is not null) text_device.Content = DeviceModel; }

    /// <summary>A desktop's stand-in for the phone model: the operating system and machine.</summary>
    public static string DeviceModel => System.Runtime.InteropServices.RuntimeInformation.OSDescription + " " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture;
}
