namespace EmberMarch.Engine;

/// <summary>Base of the engine's own wait objects, and the place to make them: <c>yield return Wait.Seconds(1)</c>.</summary>
public abstract class Wait
{
    private static readonly EndOfFrameWait SharedEndOfFrame = new();
    private static readonly FixedStepWait SharedFixedStep = new();

    /// <summary>Resume after this many seconds of scaled time.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);
    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static RealSecondsWait RealSeconds(float seconds) => new(seconds);
    /// <summary>Resume at the end of this frame. Stateless, so one shared instance serves every routine.</summary>
    public static EndOfFrameWait EndOfFrame => SharedEndOfFrame;
    /// <summary>Resume after the next fixed step.</summary>
    public static FixedStepWait FixedStep => SharedFixedStep;
    /// <summary>Resume on the first frame the predicate is true.</summary>
    public static UntilWait Until(Func<bool> predicate) => new(predicate);
    /// <summary>Resume on the first frame the predicate is false.</summary>
    public static WhileWait While(Func<bool> predicate) => new(predicate);
}

/// <summary>Resume after this many seconds of scaled time.</summary>
public sealed class SecondsWait : Wait
{
    public readonly float Duration;
    public SecondsWait(float seconds) => Duration = seconds;
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class RealSecondsWait : PolledWait
{
    private readonly double _until;
    public RealSecondsWait(float seconds) => _until = Time.RealtimeSinceStartupAsDouble + seconds;
    public override bool KeepWaiting => Time.RealtimeSinceStartupAsDouble < _until;
}

/// <summary>Resume after the frame's draw list was built, before destroyed objects are removed.</summary>
public sealed class EndOfFrameWait : Wait { }

/// <summary>Resume after the next fixed step.</summary>
public sealed class FixedStepWait : Wait { }

/// <summary>Keep waiting while the predicate is true.</summary>
public sealed class WhileWait : PolledWait
{
    private readonly Func<bool> _predicate;
    public WhileWait(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>Keep waiting until the predicate is true.</summary>
public sealed class UntilWait : PolledWait
{
    private readonly Func<bool> _predicate;
    public UntilWait(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}
