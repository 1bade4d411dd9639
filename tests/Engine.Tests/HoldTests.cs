/*
 * Checks that clock time passing between BeginHold and EndHold stays out of later frame deltas and
 * routine waits, while an ordinary long frame keeps its full length. Stopper does the holding from
 * its own Update: it records the delta, then on the chosen frame advances the shared manual clock
 * inside a hold and pumps once.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

/// <summary>A hold from inside a frame (a debugger stopped in a script) keeps its time off the frame clock.</summary>
public class HoldTests : EngineTestBase
{
    private sealed class Stopper : ScriptComponent
    {
        public ManualClock? Clock;
        /// <summary>
        /// The default of -1 matches no frame, which the test without a hold relies on.
        /// </summary>
        public int StopOnFrame = -1;
        public double HeldSeconds;
        public readonly List<float> Deltas = new();

        protected internal override void Update()
        {
            Deltas.Add(Time.DeltaTime);
            if (Time.FrameCount != StopOnFrame) return;
            EngineLoop.BeginHold();
            Clock!.Advance(HeldSeconds);
            EngineLoop.PumpHeld();
            EngineLoop.EndHold();
        }
    }

    [Fact]
    public void Time_held_inside_a_frame_never_reaches_the_next_frame_or_a_waiting_routine()
    {
        var s = new GameObject("s").AddComponent<Stopper>();
        s.Clock = Clock;
        s.StopOnFrame = 3;
        s.HeldSeconds = 10;
        bool waited = false;
        IEnumerator Wait() { yield return new SecondsWait(0.5f); waited = true; }
        int pumped = 0;
        EngineLoop.HeldFramePump = () => pumped++;
        try
        {
            Step(2);
            s.StartRoutine(Wait());
            // The hold on frame 3 falls within these two frames. They give the routine about 0.067
            // s of its 0.5 s wait.
            Step(2);
            Assert.True(EngineLoop.Held is false);
            Assert.Equal(1, pumped);
            Assert.All(s.Deltas.Skip(1), d => Assert.Equal((float)Frame, d, 4));
            Assert.False(waited, "a half-second wait ended because of ten held seconds");
            // Sixteen frames of 1/30 s make about 0.53 s, enough to end the wait.
            Step(16);
            Assert.True(waited);
        }
        finally { EngineLoop.HeldFramePump = null; }
    }

    [Fact]
    public void Without_a_hold_a_long_frame_is_still_a_long_frame()
    {
        var s = new GameObject("s").AddComponent<Stopper>();
        Step(1);
        Step(1, seconds: 0.25);
        Assert.Equal(0.25f, s.Deltas[^1], 4);
    }
}
