/*
 * Keeps running routines in one list and steps each through its stack of enumerators. Start runs a
 * new routine at once to its first wait; after that, the three Resume passes each pick out the
 * routines whose wait belongs to them and call Advance. Finished routines are only marked and stay
 * in the list until Compact removes them, so the index loops keep working while routines start or
 * stop others. Compact and Reset shorten the list, so they must not run inside a pass.
 */
using System.Collections;

namespace EmberMarch.Engine;

/// <summary>Drives every running routine: resumes them when what they wait for has happened.</summary>
internal static class Routines
{
    private static readonly List<Coroutine> Active = new(64);
    private static bool _anyDone;

    internal static int Count => Active.Count;

    internal static void Reset() { Active.Clear(); _anyDone = false; }

    internal static Coroutine Start(ScriptComponent owner, IEnumerator body)
    {
        var co = new Coroutine(owner, body);
        Active.Add(co);
        Advance(co);
        return co;
    }

    internal static void StopAll(ScriptComponent owner)
    {
        foreach (var co in Active)
            if (ReferenceEquals(co.Owner, owner) && !co.Done) { co.Stop(); _anyDone = true; }
    }

    /// <summary>Resume routines whose frame, time or wait object allows it (after Update).</summary>
    internal static void ResumeAfterUpdate()
    {
        int count = Active.Count; // routines started during this pass already ran to their first wait
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = Active[i];
            // A routine that yields null in frame 10 stores WaitFrame 10, so this pass skips it in
            // frame 10 and resumes it in frame 11.
            if (co.Done || co.WaitFrame >= frame) continue;
            if (!Ready(co)) continue;
            Advance(co);
        }
    }

    internal static void ResumeEndOfFrame()
    {
        int count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var co = Active[i];
            if (!co.Done && co.Waiting is EndOfFrameWait) Advance(co);
        }
    }

    internal static void ResumeAfterFixedStep()
    {
        int count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var co = Active[i];
            if (!co.Done && co.Waiting is FixedStepWait) Advance(co);
        }
    }

    internal static void Compact()
    {
        if (!_anyDone) return;
        Active.RemoveAll(static c => c.Done);
        _anyDone = false;
    }

    private static bool Ready(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return true;
            // The small margin keeps floating-point rounding from holding a wait back for one more
            // frame.
            case SecondsWait: return Time.TimeAsDouble + 1e-6 >= co.ResumeAt;
            case PolledWait c: return !SafeKeepWaiting(co, c);
            case Coroutine nested: return nested.Done;
            case LoadOperation op: return op.IsDone;
            // These two have their own passes, so the pass after Update leaves them alone.
            case EndOfFrameWait or FixedStepWait: return false;
            default: return true;
        }
    }

    private static bool SafeKeepWaiting(Coroutine co, PolledWait c)
    {
        try { return c.KeepWaiting; }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish(co);
            // The routine is finished already; reporting it as still waiting keeps the caller from
            // advancing it.
            return true;
        }
    }

    /// <summary>Runs the routine until it waits again or ends.</summary>
    private static void Advance(Coroutine co)
    {
        while (!co.Done)
        {
            if (co.Owner.IsDestroyed) { Finish(co); return; }
            var top = co.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(co);
                return;
            }
            // Stop has emptied Frames by now, so the Pop below would throw.
            if (co.Done) return; // stopped from inside its own body
            if (!more)
            {
                co.Frames.Pop();
                if (co.Frames.Count == 0) { Finish(co); return; }
                continue; // the enclosing routine resumes in the same frame
            }
            var y = top.Current;
            // A nested enumerator starts within this same call, without waiting a frame.
            if (y is IEnumerator nested) { co.Frames.Push(nested); continue; }
            co.Waiting = y;
            co.WaitFrame = Time.FrameCount;
            if (y is SecondsWait w) co.ResumeAt = Time.TimeAsDouble + w.Duration;
            return;
        }
    }

    private static void Finish(Coroutine co)
    {
        co.Stop();
        _anyDone = true;
    }
}
