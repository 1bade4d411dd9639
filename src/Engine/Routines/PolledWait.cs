namespace EmberMarch.Engine;

/// <summary>A wait object for step-wise routines: the engine asks <see cref="KeepWaiting"/> once per frame.</summary>
public abstract class PolledWait
{
    public abstract bool KeepWaiting { get; }
}
