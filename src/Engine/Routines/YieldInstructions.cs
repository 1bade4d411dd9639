namespace EmberMarch.Engine;

/// <summary>Base of the engine's own wait objects.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) => _until = Time.RealtimeSinceStartupAsDouble + seconds;
    public override bool keepWaiting => Time.RealtimeSinceStartupAsDouble < _until;
}

/// <summary>Resume after the frame's draw list was built, before destroyed objects are removed.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Keep waiting while the predicate is true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Keep waiting until the predicate is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}
