using System.Collections;

namespace EmberMarch.Engine;

/// <summary>A running step-wise routine. A routine can yield another routine to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Waiting;
    internal double ResumeAt;
    internal int WaitFrame;
    internal bool Done;

    internal Coroutine(MonoBehaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    private Coroutine(MonoBehaviour owner) { Owner = owner; Done = true; }

    internal static Coroutine Finished(MonoBehaviour owner) => new(owner);

    public bool IsRunning => !Done;

    internal void Stop()
    {
        Done = true;
        Frames.Clear();
        Waiting = null;
    }
}
