using System.Diagnostics;

namespace EmberMarch.Engine;

/// <summary>Seconds since start-up. The window host uses real time; tests and headless runs advance it by hand.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    private double _now;
    public double Now => Volatile.Read(ref _now);
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref _now, _now + seconds);
    }
}
