/*
 * Checks sprite clips and the component that plays them. The constructor builds a small atlas,
 * from which Hero makes a figure with walk, attack and idle clips for the playback tests. Those
 * tests choose a clip by Play, CrossTo or animator parameters, advance the engine with Step, and
 * read the result from the SpriteAnimator or from the engine's draw list. Timing rests on a step
 * of 1/30 s, so a frame at 10 fps lasts about three steps.
 */
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

public sealed class SpriteAnimationTests : MediaTestBase
{
    /// <summary>
    /// Four frames of 16 px side by side, so a frame's left edge has u = 0, 0.25, 0.5 or 0.75.
    /// </summary>
    private readonly Texture _sheet = new(64, 16);
    private readonly SpriteAtlas _atlas;

    /// <summary>
    /// Clips share places on the sheet (walk_1 and attack_1 both start at x 16), so a texture
    /// coordinate tells the frame but not the clip.
    /// </summary>
    public SpriteAnimationTests()
    {
        // walk_0..walk_2, then walk_10 (numbered, not alphabetical), and attack_0..1
        _atlas = new SpriteAtlas("heroatlas", _sheet,
        [
            P("walk_10", 48), P("walk_0", 0), P("walk_2", 32), P("walk_1", 16), P("attack_0", 0), P("attack_1", 16), P("idle_0", 32),
        ]);
        static SpriteAtlas.PackedSprite P(string n, float x) => new(n, new Rect(x, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
    }

    /// <summary>
    /// The frame index is time * 10, fitted to the mode. Loop wraps it: 1.25 s gives 12, and 12 % 4
    /// = 0. Once stays on the last frame and reports the end from 0.4 s on. PingPong over four
    /// frames runs 0 1 2 3 2 1, a cycle of six that doesn't repeat the end frames, so index 4 shows
    /// frame 2 and index 6 frame 0. With a single frame that cycle length, 2 * 1 - 2, would be
    /// zero, hence the last row.
    /// </summary>
    [Theory]
    // mode, frames, seconds into the clip at 10 fps, expected frame, ended
    [InlineData(SpriteLoopMode.Loop, 4, 0.0, 0, false)]
    [InlineData(SpriteLoopMode.Loop, 4, 0.35, 3, false)]
    [InlineData(SpriteLoopMode.Loop, 4, 0.4, 0, false)]
    [InlineData(SpriteLoopMode.Loop, 4, 1.25, 0, false)]
    [InlineData(SpriteLoopMode.Once, 4, 0.35, 3, false)]
    [InlineData(SpriteLoopMode.Once, 4, 0.4, 3, true)]
    [InlineData(SpriteLoopMode.PingPong, 4, 0.3, 3, false)]
    [InlineData(SpriteLoopMode.PingPong, 4, 0.4, 2, false)]
    [InlineData(SpriteLoopMode.PingPong, 4, 0.5, 1, false)]
    [InlineData(SpriteLoopMode.PingPong, 4, 0.6, 0, false)]
    [InlineData(SpriteLoopMode.PingPong, 1, 0.6, 0, false)]
    public void Clips_pick_their_frame_by_time_and_loop_mode(SpriteLoopMode mode, int frames, double t, int expected, bool ended)
    {
        var sprites = Enumerable.Range(0, frames).Select(i => Sprite.Create(_sheet, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f))).ToArray();
        var clip = new SpriteClip("c", sprites, 10, mode);
        Assert.Equal(expected, clip.FrameAt(t, out bool e));
        Assert.Equal(ended, e);
    }

    [Fact]
    public void A_clip_from_an_atlas_takes_its_frames_in_number_order()
    {
        var clip = SpriteClip.FromAtlas(_atlas, "walk_", 8)!;
        // The clip is named after the prefix without its trailing underscore; Play and the rules
        // use this name.
        Assert.Equal("walk", clip.Name);
        Assert.Equal(["walk_0", "walk_1", "walk_2", "walk_10"], Enumerable.Range(0, clip.FrameCount).Select(i => clip.GetFrame(i).Name));
        // 4 frames / 8 fps = 0.5 s.
        Assert.Equal(0.5f, clip.Length);
        // A prefix that matches no sprite gives null, not an empty clip.
        Assert.Null(SpriteClip.FromAtlas(_atlas, "jump_"));
    }

    /// <summary>
    /// Builds a camera and a figure with three clips but starts none, so each test decides what
    /// plays. Only attack is a play-once clip; idle has a single frame.
    /// </summary>
    private (SpriteVisual Visual, SpriteAnimator Anim) Hero()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("hero");
        var visual = go.AddComponent<SpriteVisual>();
        var anim = go.AddComponent<SpriteAnimator>();
        anim.AddClip(SpriteClip.FromAtlas(_atlas, "walk_", 10)!);
        anim.AddClip(SpriteClip.FromAtlas(_atlas, "attack_", 10, SpriteLoopMode.Once)!);
        anim.AddClip(SpriteClip.FromAtlas(_atlas, "idle_", 10)!);
        return (visual, anim);
    }

    /// <summary>The atlas frame the hero is drawn with this frame, from the draw list's texture coordinates.</summary>
    private static float DrawnU(SpriteVisual v) => EngineLoop.DrawList.Items.ToArray().Single(c => ReferenceEquals(c.Source, v)).Uv.X;

    [Fact]
    public void The_animator_component_shows_frames_on_time_and_raises_frame_events()
    {
        var (visual, anim) = Hero();
        var events = new List<string>();
        // Events belong to the clip and a frame index; the component passes on their name when
        // playback reaches that frame.
        anim.GetClip("walk")!.AddEvent(1, "step");
        anim.GetClip("walk")!.AddEvent(3, "step");
        anim.FrameEvent.AddListener(events.Add);
        anim.Play("walk");
        Step(); // 1/30 s: frame 0
        Assert.Equal(0f, DrawnU(visual));
        Step(3); // 0.133 s: frame 1
        Assert.Equal(1, anim.Frame);
        Assert.Equal(16f / 64, DrawnU(visual));
        // 13 steps make 0.433 s, index 4, which wraps to 0. Frames 1 and 3 were each entered once,
        // hence two events.
        Step(9); // 0.433 s: frame 0 again after 2 and 3 (walk_10 at x 48)
        Assert.Equal(0, anim.Frame);
        Assert.Equal(["step", "step"], events);
        anim.Speed = 3; // a long frame skips frames 1 and 2: their events still come, in order
        // 0.1 s at triple speed adds 0.3 s: 0.733 s is index 7, and 7 % 4 = 3. Playback passes 1
        // and 2 and lands on 3, so both events fire within one step.
        Step(1, 0.1);
        Assert.Equal(3, anim.Frame);
        Assert.Equal(["step", "step", "step", "step"], events);
    }

    [Fact]
    public void A_clip_played_once_ends_on_its_last_frame_and_says_so()
    {
        var (visual, anim) = Hero();
        var ended = new List<string>();
        anim.ClipEnded.AddListener(ended.Add);
        anim.Play("attack");
        Step(7); // 0.233 s: past both frames
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, anim.Frame);
        // A single entry: the end is raised once, with the clip's name.
        Assert.Equal(["attack"], ended);
        Assert.Equal(16f / 64, DrawnU(visual));
        // An unknown clip name is answered with false, not an exception.
        Assert.False(anim.Play("jump"));
    }

    [Fact]
    public void The_engine_animator_s_parameters_pick_the_clip()
    {
        var (_, anim) = Hero();
        var animator = anim.GameObject.AddComponent<Animator>();
        anim.DefaultClip = "idle";
        // The rules refer to clips by name; DefaultClip is what plays when no rule applies.
        anim.AddTriggerRule("attack", "attack");
        anim.AddFloatAboveRule("speed", 0.1f, "walk");
        Step();
        Assert.Equal("idle", anim.CurrentClipName);
        animator.SetFloat("speed", 1f);
        Step();
        Assert.Equal("walk", anim.CurrentClipName);
        // Walk is still well short of its wrap at 0.4 s here, so a frame number that drops could
        // only mean a restart.
        Step(2);
        int walkFrame = anim.Frame;
        Step(); // the rule holds: walk goes on, not restarted
        Assert.True(anim.Frame >= walkFrame);
        animator.SetTrigger("attack");
        Step();
        Assert.Equal("attack", anim.CurrentClipName);
        Assert.False(animator.IsTriggerSet("attack")); // consumed
        // Four steps since the trigger make 0.133 s, still inside attack's 0.2 s. The four after
        // that reach 0.267 s, past its end, and speed, still 1, brings walk back.
        Step(3); // attack plays to its end although speed still says walk
        Assert.Equal("attack", anim.CurrentClipName);
        Step(4);
        Assert.Equal("walk", anim.CurrentClipName);
        // Zero is not above the rule's 0.1, so the default clip takes over.
        animator.SetFloat("speed", 0f);
        animator.Speed = 2f; // the animator's speed drives playback too
        Step();
        Assert.Equal("idle", anim.CurrentClipName);
        var idle = anim.CurrentClip!;
        Assert.Equal(1, idle.FrameCount);
    }

    [Fact]
    public void A_sprite_child_follows_the_animator_of_the_character_above_it()
    {
        var character = new GameObject("character");
        var animator = character.AddComponent<Animator>();
        var figure = new GameObject("figure");
        // The Animator sits on the parent and the SpriteAnimator on the child, so the parameters
        // must be found up the hierarchy.
        figure.Transform.SetParent(character.Transform);
        figure.AddComponent<SpriteVisual>();
        var anim = figure.AddComponent<SpriteAnimator>();
        anim.AddClip(SpriteClip.FromAtlas(_atlas, "walk_", 10)!);
        anim.AddClip(SpriteClip.FromAtlas(_atlas, "idle_", 10)!);
        anim.DefaultClip = "idle";
        anim.AddFloatAboveRule("Speed", 0.1f, "walk");
        Step();
        Assert.Equal("idle", anim.CurrentClipName);
        animator.SetFloat("Speed", 1);
        Step();
        Assert.Equal("walk", anim.CurrentClipName);
        Assert.StartsWith("walk_", figure.GetComponent<SpriteVisual>()!.Sprite!.Name);
    }

    [Fact]
    public void A_crowd_of_figures_switching_clips_is_drawn_without_allocating()
    {
        new GameObject("cam").AddComponent<Camera>();
        var crowd = new List<SpriteAnimator>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("figure" + i);
            // A grid of five columns and four rows around the camera, so that all 20 figures are
            // in view and counted below.
            go.Transform.Position = new Vector3(i % 5 - 2, i / 5 - 2, 0);
            go.AddComponent<SpriteVisual>().SortingOrder = i % 3;
            var anim = go.AddComponent<SpriteAnimator>();
            anim.AddClip(SpriteClip.FromAtlas(_atlas, "walk_", 10)!);
            anim.AddClip(SpriteClip.FromAtlas(_atlas, "idle_", 10)!);
            crowd.Add(anim);
        }
        // Called directly and never turned into a delegate, so capturing crowd costs no heap
        // allocation that would spoil the count. A figure changes clip every four frames, and
        // neighbours do so one frame apart.
        void Frame(int f)
        {
            // each figure stops or sets off now and then, as walkers do
            for (int i = 0; i < crowd.Count; i++) crowd[i].CrossTo((f + i) / 4 % 2 == 0 ? "walk" : "idle");
            Step();
        }
        // Ten frames of warm-up cover the full eight-frame walk and idle cycle of each figure, so
        // buffers have grown and code has been compiled before counting starts.
        for (int f = 0; f < 10; f++) Frame(f);
        Assert.Equal(20, EngineLoop.DrawList.Count);
        // The counter covers this thread only, so it measures what Step does here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 10; f < 40; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
