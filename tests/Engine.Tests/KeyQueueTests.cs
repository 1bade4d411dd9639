namespace EmberMarch.Engine.Tests;

public class KeyQueueTests : EngineTestBase
{
    [Fact]
    public void Key_taps_between_frames_each_get_a_frame_down_and_up_in_order()
    {
        var seen = new List<string>();
        void Frame()
        {
            Step();
            foreach (var k in new[] { Key.Backspace, Key.A, Key.LeftShift })
            {
                if (Input.GetKeyDown(k)) seen.Add(k + " down");
                if (Input.GetKeyUp(k)) seen.Add(k + " up");
            }
        }

        // a tap shorter than a frame
        Input.SetKey(Key.Backspace, true); Input.SetKey(Key.Backspace, false);
        Frame(); Frame();
        Assert.Equal(["Backspace down", "Backspace up"], seen);

        // two taps before the next frame: two presses, one frame each
        seen.Clear();
        for (int i = 0; i < 2; i++) { Input.SetKey(Key.Backspace, true); Input.SetKey(Key.Backspace, false); }
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(["Backspace down", "Backspace up", "Backspace down", "Backspace up"], seen);

        // shift held across a tap of A, all between two frames: A is down while shift is
        seen.Clear();
        Input.SetKey(Key.LeftShift, true); Input.SetKey(Key.A, true); Input.SetKey(Key.A, false); Input.SetKey(Key.LeftShift, false);
        Step();
        Assert.True(Input.GetKey(Key.LeftShift) && Input.GetKey(Key.A));
        Step();
        Assert.False(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.A));

        // a held key stays down without new events
        Input.SetKey(Key.A, true);
        Step(); Step(); Step();
        Assert.True(Input.GetKey(Key.A));
        Assert.False(Input.GetKeyDown(Key.A));
        Input.SetKey(Key.A, false);
        Step();
        Assert.True(Input.GetKeyUp(Key.A));
    }
}
