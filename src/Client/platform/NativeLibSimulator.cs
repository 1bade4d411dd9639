using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Which way the simulated library reports back.</summary>
public enum SimulatedReportRoute
{
    /// <summary>On the listener given to Sign.</summary>
    Listener = 0,
    /// <summary>As engine messages to the scene object named <see cref="NativeLibSimulator.MessageReceiverName"/>, on the main thread in the next frame.</summary>
    EngineMessage = 1,
}

/// <summary>How the simulated library answers a sign-in.</summary>
public enum SimulatedSignOutcome
{
    Succeed = 0,
    Fail = 1,
    /// <summary>No report at all, as when the player leaves the provider's screen open.</summary>
    NoAnswer = 2,
}

/// <summary>
/// Desktop simulator of the application's native platform library: a class with a public no-argument
/// constructor and a static getInstance() returning the one instance, whose Sign(String, listener) reports
/// exactly once to the listener and whose SignOut() reports to the listener of the last sign-in.
/// Listener reports come from a thread of the library, like the real one's, unless <see cref="AutoDeliver"/>
/// is off; then they wait for <see cref="DeliverPending"/>. Engine-message reports (<see cref="ReportRoute"/>)
/// are delivered by a small pump component in the next frame.
/// </summary>
public sealed class NativeLibSimulator
{
    public const string ClassName = JavaNames.NativeLib;
    public const string ListenerInterface = JavaNames.SignListenerInterface;
    public const string GoogleProvider = "GoogleSign";
    public const string SignResultMessage = "ReturnSignForActivity";
    public const string SignOutResultMessage = "ReturnSignOutForActivity";

    private readonly object _gate = new();
    private readonly Queue<Action> _pending = new();
    private readonly Queue<(string Method, string? Arg)> _messages = new();
    private SimulatedJavaObject? _instance;
    private JavaListenerProxy? _lastListener;
    private MessagePump? _pump;
    private int _signCalls, _signOutCalls;

    public SimulatedSignOutcome SignOutcome { get; set; } = SimulatedSignOutcome.Succeed;

    public SimulatedReportRoute ReportRoute { get; set; } = SimulatedReportRoute.Listener;

    /// <summary>The scene object that engine messages are addressed to.</summary>
    public string MessageReceiverName { get; set; } = "MyChannelSign";

    /// <summary>On: each report is delivered from a pool thread. Off: reports queue until <see cref="DeliverPending"/>.</summary>
    public bool AutoDeliver { get; set; } = true;

    public string UserId { get; set; } = "sim-google-0001";
    public string DisplayName { get; set; } = "Desktop Player";
    public string Email { get; set; } = "player@sim.invalid";

    public int SignCalls => Volatile.Read(ref _signCalls);
    public int SignOutCalls => Volatile.Read(ref _signOutCalls);

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Delivers the queued reports on the calling thread, oldest first; returns how many ran.</summary>
    public int DeliverPending()
    {
        int n = 0;
        while (true)
        {
            Action next;
            lock (_gate)
            {
                if (_pending.Count == 0) return n;
                next = _pending.Dequeue();
            }
            next();
            n++;
        }
    }

    internal SimulatedJavaClass BuildClass()
    {
        var cls = new SimulatedJavaClass(ClassName, (c, args) =>
        {
            if (args.Length != 0) throw new JavaException("java.lang.NoSuchMethodError", ClassName + " takes no constructor arguments");
            return new SimulatedJavaObject(c);
        });
        cls.StaticMethod("getInstance", 0, _ => Instance(cls));
        return cls;
    }

    private SimulatedJavaObject Instance(SimulatedJavaClass cls)
    {
        lock (_gate)
        {
            if (_instance is not null) return _instance;
            _instance = new SimulatedJavaObject(cls)
                .Method("Sign", 2, args => { Sign(args[0] as string, args[1]); return null; })
                .Method("SignOut", 0, _ => { SignOut(); return null; });
            return _instance;
        }
    }

    private void Sign(string? provider, object? listenerArg)
    {
        if (listenerArg is not JavaListenerProxy listener || listener.JavaInterface != ListenerInterface)
            throw new JavaException("java.lang.ClassCastException", "the listener does not implement " + ListenerInterface);
        Interlocked.Increment(ref _signCalls);
        lock (_gate) _lastListener = listener;

        string? report;
        if (provider != GoogleProvider)
            report = FailureJson("unsupported provider: " + (provider ?? "null"));
        else
            report = SignOutcome switch
            {
                SimulatedSignOutcome.Succeed => SuccessJson(),
                SimulatedSignOutcome.Fail => FailureJson("simulated sign-in failure"),
                _ => null,
            };
        if (report is null) return;
        if (ReportRoute == SimulatedReportRoute.EngineMessage) PostMessage(SignResultMessage, report);
        else Post(() => listener.Invoke("SignResult", [report]));
    }

    private void SignOut()
    {
        Interlocked.Increment(ref _signOutCalls);
        if (ReportRoute == SimulatedReportRoute.EngineMessage)
        {
            PostMessage(SignOutResultMessage, null);
            return;
        }
        JavaListenerProxy? listener;
        lock (_gate) listener = _lastListener;
        // The real library answers on the listener it was last given; with none there is no one to tell.
        if (listener is not null) Post(() => listener.Invoke("SignOutResult", []));
    }

    private void Post(Action report)
    {
        if (AutoDeliver) ThreadPool.QueueUserWorkItem(_ => Run(report));
        else lock (_gate) _pending.Enqueue(report);
    }

    // Calls into the library come on the main thread, so the pump can be made here.
    private void PostMessage(string method, string? arg)
    {
        if (!EngineObject.IsAlive(_pump))
        {
            var go = new GameObject(nameof(NativeLibSimulator));
            EngineObject.KeepAcrossScenes(go);
            _pump = go.AddComponent<MessagePump>();
            _pump.Owner = this;
        }
        lock (_gate) _messages.Enqueue((method, arg));
    }

    private void DeliverMessages()
    {
        while (true)
        {
            (string Method, string? Arg) m;
            lock (_gate)
            {
                if (_messages.Count == 0) return;
                m = _messages.Dequeue();
            }
            SendMessage(m.Method, m.Arg);
        }
    }

    // The engine's way of reaching a script by object name: every component with a method of that name.
    private void SendMessage(string method, string? arg)
    {
        var target = GameObject.Find(MessageReceiverName);
        if (target is null)
        {
            Log.Warning($"simulated native library: no object '{MessageReceiverName}' for {method}");
            return;
        }
        object?[] args = arg is null ? [] : [arg];
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in target.GetComponents<ScriptComponent>())
        {
            var m = c.GetType().GetMethods(flags).FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
            if (m is null) continue;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
    }

    private sealed class MessagePump : ScriptComponent
    {
        public NativeLibSimulator? Owner;

        protected override void Update() => Owner?.DeliverMessages();
    }

    private static void Run(Action report)
    {
        try { report(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private string SuccessJson() => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["user_id"] = UserId,
        // A fresh credential per sign-in, never a fixed one.
        ["session_id"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        ["success"] = true,
        ["display_name"] = DisplayName,
        ["email"] = Email,
    });

    private static string FailureJson(string error) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["user_id"] = null,
        ["session_id"] = null,
        ["success"] = false,
        ["error"] = error,
    });
}
