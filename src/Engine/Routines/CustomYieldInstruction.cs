namespace EmberMarch.Engine;

/// <summary>A wait object for step-wise routines: the engine asks <see cref="keepWaiting"/> once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}
