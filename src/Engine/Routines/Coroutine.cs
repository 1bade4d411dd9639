/*
 * Holds the state of one routine: the stack of enumerators it is inside, what it waits for and
 * whether it is done.
 */
using System.Collections;

namespace EmberMarch.Engine;

/// <summary>A running step-wise routine. A routine can yield another routine to wait for it.</summary>
public sealed class Coroutine : Wait
{
    internal readonly ScriptComponent Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Waiting;
    internal double ResumeAt;
    internal int WaitFrame;
    internal bool Done;

    internal Coroutine(ScriptComponent owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    /// <summary>
    /// Starts out done with no frames, so a routine that yields it finds nothing left to wait for.
    /// </summary>
    private Coroutine(ScriptComponent owner) { Owner = owner; Done = true; }

    internal static Coroutine Finished(ScriptComponent owner) => new(owner);

    public bool IsRunning => !Done;

    internal void Stop()
    {
        Done = true;
        Frames.Clear();
        Waiting = null;
    }
}
