using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>The leak checker of the gameplay Lua environment, plus a live frame-time and managed-memory graph.</summary>
public class DebugProfilerWnd : DebugWndBase
{
    public const int ReportDepth = 10;
    /// <summary>Logged for a report without potential leaks, which would otherwise be an empty line.</summary>
    public const string NoLeaksLine = "Leak report: no potential leaks";

    public Text? output;
    public DebugFrameGraph? Graph;

    /// <summary>The checker of the gameplay environment, made by the first check.</summary>
    public LuaLeakChecker? data;
    private LuaEnv? _dataEnv;

    private LuaLeakChecker Checker()
    {
        var env = DebugLuaInspectorWnd.GameplayEnv();
        if (data is null || !ReferenceEquals(_dataEnv, env)) { data = new LuaLeakChecker(env); _dataEnv = env; }
        return data;
    }

    public void Btn_1Pressed()
    {
        int count = Checker().Start();
        SetOutput(string.Format("Start, PotentialLeakCount: {0}", count));
    }

    public void Btn_2Pressed()
    {
        if (data is null) { SetOutput("Start a check first"); return; }
        int count = data.Update();
        SetOutput(string.Format("Update, PotentialLeakCount: {0}", count));
    }

    public void Btn_3Pressed()
    {
        if (data is null) { SetOutput("Start a check first"); return; }
        string report = data.Report(ReportDepth);
        Log.Info(report.Length > 0 ? report : NoLeaksLine);
    }

    private void SetOutput(string s) { if (output is not null) output.Content = s; }
}
