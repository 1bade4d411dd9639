/*
 * Checks how the engine runs IEnumerator routines: when waits resume and what ends a routine. A
 * test adds a Host to a GameObject, passes an iterator to StartRoutine and moves time on with Step
 * from the base class. The iterators write an event and Time.FrameCount into _log, so the
 * assertions compare exact frames. StartRoutine runs the body up to its first yield before it
 * returns, which is why log entries and counts exist before the first Step.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class RoutineTests : EngineTestBase
{
    private sealed class Host : ScriptComponent { }

    /// <summary>
    /// Counts in Asked how often KeepWaiting is read, so a test can prove one poll a frame. The
    /// getter therefore has a side effect: reading it from test code would spoil the count.
    /// </summary>
    private sealed class Flag : PolledWait
    {
        public bool Wait = true;
        public int Asked;
        public override bool KeepWaiting { get { Asked++; return Wait; } }
    }

    private readonly List<string> _log = new();

    private IEnumerator Body(Flag flag)
    {
        _log.Add("start@" + Time.FrameCount);
        yield return null;
        _log.Add("frame@" + Time.FrameCount);
        yield return new SecondsWait(0.1f);
        _log.Add("seconds@" + Time.FrameCount);
        yield return flag;
        _log.Add("flag@" + Time.FrameCount);
        // A bare IEnumerator is run in place: its first part runs in the same frame, and the outer
        // body goes on in the frame where it ends.
        yield return Nested();
        _log.Add("after-nested@" + Time.FrameCount);
        yield return new EndOfFrameWait();
        _log.Add("eof@" + Time.FrameCount);
    }

    private IEnumerator Nested()
    {
        _log.Add("nested@" + Time.FrameCount);
        yield return null;
        _log.Add("nested-end@" + Time.FrameCount);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_run_and_says_so_in_our_words()
    {
        var host = new GameObject("sleeper").AddComponent<Host>();
        host.GameObject.SetActive(false);
        var routine = host.StartRoutine(Nested());
        Assert.Empty(_log);
        Assert.Equal(["StartRoutine on 'sleeper': the object is inactive or destroyed, so the routine does not run"], Errors);
        Step();
        Assert.Empty(_log);
        Assert.NotNull(routine);
    }

    [Fact]
    public void Waits_resume_at_the_right_frame()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var flag = new Flag();
        Step(); // frame 1
        host.StartRoutine(Body(flag));
        Assert.Equal(["start@1"], _log);
        Step(); // 2: one frame later
        Assert.Equal("frame@2", _log[^1]);
        Step(2); // 3, 4: 0.0667 s of 0.1
        Assert.Equal("frame@2", _log[^1]);
        Step(); // 5: 0.1 s after frame 2
        Assert.Equal("seconds@5", _log[^1]);
        // The flag was yielded in frame 5 and is first asked in frame 6, so frames 6, 7 and 8 give
        // 3.
        Step(3);
        Assert.Equal(3, flag.Asked); // asked once a frame
        flag.Wait = false;
        Step(); // 9: flag released, nested runs to its first wait at once
        Assert.Equal(["flag@9", "nested@9"], _log[^2..]);
        Step(); // 10: nested ends, outer goes on in the same frame, then waits for the frame's end
        Assert.Equal(["nested-end@10", "after-nested@10", "eof@10"], _log[^3..]);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero()
    {
        var host = new GameObject("h").AddComponent<Host>();
        bool done = false;
        IEnumerator W() { yield return new SecondsWait(0.05f); done = true; }
        host.StartRoutine(W());
        Time.TimeScale = 0;
        Step(10);
        Assert.False(done);
        // At the 1/30 s frame of these tests two steps give 0.0667 s, enough for the 0.05 s wait;
        // the ten frozen frames added nothing.
        Time.TimeScale = 1;
        Step(2);
        Assert.True(done);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var host = new GameObject("h").AddComponent<Host>();
        IEnumerator Inner() { yield return null; yield return null; _log.Add("inner@" + Time.FrameCount); }
        IEnumerator Outer() { yield return host.StartRoutine(Inner()); _log.Add("outer@" + Time.FrameCount); }
        host.StartRoutine(Outer());
        Step(4);
        Assert.Equal("inner@2", _log[0]);
        Assert.StartsWith("outer@", _log[1]);
        // Outer may resume in the frame where Inner ends or in the next, so both are accepted;
        // [6..] cuts off "outer@".
        Assert.True(int.Parse(_log[1][6..]) is 2 or 3);
    }

    [Fact]
    public void A_routine_stops_with_its_component_or_its_object()
    {
        var host = new GameObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        host.StartRoutine(Tick());
        Step(2);
        // One tick inside StartRoutine plus one for each of the two steps.
        Assert.Equal(3, ticks);
        host.GameObject.SetActive(false);
        Step(2);
        Assert.Equal(3, ticks);

        // Activating the object again does not revive the first routine. If it did, the count
        // below would pass 5.
        host.GameObject.SetActive(true);
        host.StartRoutine(Tick());
        EngineObject.Destroy(host);
        Step(3);
        Assert.Equal(5, ticks); // once at start, once in the frame whose end destroys it, then never
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_not_a_crash()
    {
        var host = new GameObject("h").AddComponent<Host>();
        host.GameObject.SetActive(false);
        var co = host.StartRoutine(Nested());
        Assert.False(co.IsRunning);
        Assert.Contains(Errors, e => e.Contains("inactive"));
        Assert.Empty(_log);
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_it_and_is_logged()
    {
        var host = new GameObject("h").AddComponent<Host>();
        // The yield puts the throw into Step instead of StartRoutine, so this also shows that Step
        // does not let the exception out.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        var co = host.StartRoutine(Bad());
        Step();
        Assert.False(co.IsRunning);
        Assert.Contains(Errors, e => e.Contains("routine failed"));
    }
}
