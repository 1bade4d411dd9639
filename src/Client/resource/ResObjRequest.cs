using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One operation that can be let go of.</summary>
public interface IResRequest
{
    void Dispose();
}

/// <summary>
/// One load and its result. Completing sets <see cref="IsDone"/>, which runs each listener of
/// <see cref="OnComplete"/> once; failures complete with an empty result and an error line, never
/// an exception to the caller.
/// </summary>
public abstract class ResObjRequest : IAsyncable, IResRequest
{
    private bool _isDone;

    public EngineObject? MainObj;

    public Action? OnComplete { get; set; }

    /// <summary>The engine's or network's own progress (0 to 1) while working; 100 once complete.</summary>
    public float Progress { get; set; }

    public bool IsDone
    {
        get => _isDone;
        set
        {
            _isDone = value;
            if (!value) return;
            // Listeners of this completion run once; one added while they run waits for the next.
            var listeners = OnComplete;
            OnComplete = null;
            if (listeners is null) return;
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>True when <see cref="MainObj"/> holds an object that still exists.</summary>
    public bool HasResult => EngineObject.IsAlive(MainObj);

    public virtual void LoadObj(object?[]? param) { }

    public virtual void LoadObjAsync(object?[]? param)
    {
        _isDone = false;
        Progress = 0;
    }

    public virtual void CheckLogic() { }

    public virtual void SetMainObj(EngineObject? obj)
    {
        MainObj = obj;
        IsDone = true;
        Progress = 100;
        if (!EngineObject.IsAlive(MainObj)) Log.Error(FailureLine());
    }

    public virtual void Dispose() => MainObj = null;

    /// <summary>The error line logged when a load completes without a result.</summary>
    protected abstract string FailureLine();

    protected static string? Arg(object?[]? param, int i) => param is not null && i < param.Length ? param[i] as string : null;

    /// <summary>Clears the flag without raising anything (a request restarting).</summary>
    protected void ResetDone() => _isDone = false;

    /// <summary>Copies the engine operation's progress; once it is done, hands it out and forgets it.</summary>
    protected bool PollOperation<TOp>(ref TOp? op, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TOp? done) where TOp : LoadOperation
    {
        done = null;
        if (op is null) return false;
        Progress = op.Progress;
        if (!op.IsDone) return false;
        done = op;
        op = null;
        return true;
    }
}

/// <summary>A raw download as an object that can stand in <see cref="ResObjRequest.MainObj"/>.</summary>
public class DataResource : EngineObject
{
    private string? _text;
    private bool _textSet;

    public byte[]? Data;

    /// <summary>
    /// The body as UTF-8 text. Decoded on first read: bundles are downloaded through the same request,
    /// and decoding a megabyte of binary as text costs more than downloading it.
    /// </summary>
    public string? Text
    {
        get
        {
            if (!_textSet) { _text = Data is null ? null : FileAsset.DecodeUtf8(Data); _textSet = true; }
            return _text;
        }
        set { _text = value; _textSet = true; }
    }
}
