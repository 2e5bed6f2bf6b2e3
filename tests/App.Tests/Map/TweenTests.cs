/*
 * Checks the timing, easing, slots and click blocks of MoveObject's tweens. The constructor resets
 * the static clock, block count and tween table and builds the scene; each test then starts tweens
 * and steps the host. Every step runs Stepper.Update, which calls MoveObject.Tick. A frame of 1/64
 * s is exact in binary floating point, so many times can be compared without tolerance.
 */
using System.Numerics;
using Campus.App.Map;
using Campus.Engine;

namespace Campus.App.Tests.Map;

/// <summary>The tween engine on a small scene of its own: a slab, a title with a text child, a frame clock of 1/64 s.</summary>
public sealed class TweenTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    private readonly Element _slab, _title, _text;

    public TweenTests()
    {
        // The clock, the block count and the tween table are static and outlive a test. Without
        // these resets the slot numbers and block counts asserted below would depend on what ran
        // before.
        Time.Reset();
        _scene = new Scene();
        _host = new HeadlessHost(_scene) { FrameTime = 1f / 64 };
        ClickControl.ResetState();
        MoveObject.Init();
        var stepper = _scene.Create("Stepper");
        stepper.AddComponent<Stepper>();
        _slab = _scene.Create("em03");
        // X and Z are not zero, so a vertical move that disturbed them would be noticed.
        _slab.Transform.LocalPosition = new Vector3(3, 45.30971f, -7);
        var canvas = _scene.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        _title = _scene.CreateUI("Title", canvas);
        _title.AddComponent<Image>();
        _text = _scene.CreateUI("Text", _title);
        _text.AddComponent<Text>();
        _host.Step();
    }

    /// <summary>Steps the tweens each frame, as the root component does.</summary>
    private sealed class Stepper : Component
    {
        /// <summary>
        /// Nothing else in this scene calls Tick, so without this component no tween would advance.
        /// </summary>
        protected override void Update() => MoveObject.Tick();
    }

    /// <summary>
    /// Steps whole frames until the time is reached, so it may overshoot by part of a frame: 0.7 s
    /// is 44.8 frames and takes 45, or 0.703125 s. The margin of 1e-6 stops rounding from adding
    /// one more.
    /// </summary>
    private void Run(float seconds)
    {
        var until = Time.Now + seconds;
        while (Time.Now < until - 1e-6f) _host.Step();
    }

    private static float Alpha(Element e) => Utils.GetAlpha(e);

    [Fact]
    public void A_relative_move_eases_to_start_plus_change_and_ends_on_the_first_frame_at_its_duration()
    {
        float? endedAt = null;
        var start = Time.Now;
        MoveObject.MoveRelY("em03", 50, 1.4f, "easeInQuart", () => endedAt = Time.Now - start);
        // The block is taken when the move is requested, before any frame has stepped it.
        Assert.Equal(1, ClickControl.block);

        Run(0.7f);
        // After 45 frames the fraction is 0.703125 / 1.4 ≈ 0.502, and its fourth power, about
        // 0.064, has lifted the slab by some 3.18 of the 50 units.
        Assert.Equal(45.30971f + 50 * MathF.Pow((Time.Now - start) / 1.4f, 4), _slab.Transform.LocalPosition.Y, 3);
        // 1.4 s is 89.6 frames, so frame 89 is the last one short of the end and frame 90, at
        // 1.40625 s, finishes the move.
        _host.Step(89 - 45);
        Assert.Equal(1.390625f, Time.Now - start);
        Assert.Null(endedAt); // one frame short of 1.4 s
        _host.Step();
        Assert.Equal(1.40625f, endedAt);
        // The last frame lies past the duration, yet the slab stops at exactly start plus change.
        Assert.Equal(new Vector3(3, 95.30971f, -7), _slab.Transform.LocalPosition);
        Assert.Equal(0, ClickControl.block);
        Assert.False(MoveObject.IsAnyMoved());
    }

    [Fact]
    public void A_fade_in_hides_at_once_and_its_children_follow_every_frame()
    {
        MoveObject.FadeIn(_title, 0, 0.25f, null);
        Assert.Equal(0, Alpha(_title));
        _host.Step(8); // 0.125 s
        Assert.Equal(0.5f, Alpha(_title), 3);
        Assert.Equal(Alpha(_title), Alpha(_text));
        _host.Step(8);
        Assert.Equal(1, Alpha(_title));
        Assert.Equal(1, Alpha(_text));
        Assert.False(MoveObject.IsMoved(_title));
    }

    [Fact]
    public void A_delayed_fade_out_keeps_the_element_and_holds_its_children_at_one_during_the_delay()
    {
        // Different alphas for parent and child show which of them each later value came from.
        Utils.SetAlpha(_title, 0.7f);
        Utils.SetAlpha(_text, 0.3f);
        MoveObject.FadeOut(_title, 1, 0.5f, null);
        Assert.Equal(0.3f, Alpha(_text)); // nothing before the first step
        _host.Step();
        Assert.Equal(0.7f, Alpha(_title));
        Assert.Equal(1, Alpha(_text));
        // 61 more frames make 62 in all, or 0.96875 s, which is still inside the delay of one
        // second.
        Run(0.95f);
        Assert.Equal(0.7f, Alpha(_title));
        Assert.Equal(1, Alpha(_text));
        Run(0.3f);
        // At frame 82, or 1.28125 s, the fade is 0.28125 s into its 0.5 s. A range is enough to
        // show it is part way.
        Assert.InRange(Alpha(_title), 0.3f, 0.6f);
        Assert.Equal(Alpha(_title), Alpha(_text));
        Run(0.3f);
        Assert.Equal(0, Alpha(_title));
        Assert.Equal(0, Alpha(_text));
    }

    [Fact]
    public void Progress_reports_after_its_delay_and_holds_one_block_until_it_ends()
    {
        var reports = new List<float>();
        bool ended = false;
        MoveObject.Progress(0.25f, 0.6f, reports.Add, () => ended = true);
        Run(0.25f);
        Assert.DoesNotContain(reports, r => r > 0);
        Run(0.5f);
        Assert.True(reports.Count > 0);
        // The callback receives the seconds elapsed since the delay ended, not a fraction: a
        // fraction would be about 0.83 here.
        Assert.Equal(0.5f, reports[^1], 3);
        Assert.Equal(1, ClickControl.block);
        Assert.True(MoveObject.IsAnyMoved());
        Run(0.1f);
        Assert.True(ended);
        // The ending frame is 0.609375 s past the delay, which would round to 0.61, so the last
        // report is held at the duration.
        Assert.Equal(0.6f, reports[^1], 2);
        Assert.Equal(0, ClickControl.block);
    }

    [Fact]
    public void Tweens_started_in_an_end_callback_start_now_and_one_in_a_higher_slot_steps_in_the_same_frame()
    {
        var reused = new List<float>();
        var higher = new List<float>();
        float endFrame = 0;
        // The table is empty, so this tween sits in slot 0. Its slot is freed before the end
        // callback runs, which lets the callback's first tween reuse it.
        MoveObject.Progress(0, 0.5f, null, () =>
        {
            endFrame = Time.Now;
            MoveObject.Progress(0, 1, reused.Add, null);  // takes the slot just freed, 0
            MoveObject.Progress(0, 1, higher.Add, null);  // takes slot 1, above the one being stepped
        });
        Run(0.5f);
        Assert.Equal(endFrame, MoveObject.objects[0].startTime);
        Assert.Equal(endFrame, MoveObject.objects[1].startTime);
        // Slot 0 was already handled in this pass, so its new tween first reports a frame later.
        // The pass still reaches slot 1, which therefore reports 0 at once.
        Assert.Empty(reused);
        Assert.Equal(new[] { 0f }, higher);
        _host.Step();
        Assert.Equal(new[] { 1f / 64 }, reused);
        Assert.Equal(new[] { 0f, 1f / 64 }, higher);
    }

    [Fact]
    public void Rotations_replace_the_whole_rotation_about_one_axis()
    {
        // This first rotation about another axis must be gone at the end: the tween sets a pure
        // turn about Y and does not add to what was there.
        _slab.Transform.LocalRotation = Quat.Euler(30, 0, 0);
        MoveObject.RotateRelY("em03", 90, 0.5f, "linear", null);
        Run(0.5f);
        Assert.True(Quat.Angle(Quat.AngleAxis(90, Vector3.UnitY), _slab.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_full_table_drops_the_request_but_keeps_its_block_and_stop_keeps_blocks_too()
    {
        for (int i = 0; i < MoveObject.SLOTS; i++) MoveObject.Progress(0, 5, null, null);
        bool ran = false;
        MoveObject.MoveRelY("em03", 10, 0.1f, "linear", () => ran = true);
        // Each tween that fills the table holds a block, and the dropped move has added one more
        // although it got no slot.
        Assert.Equal(101, ClickControl.block);
        MoveObject.StopAll();
        Run(0.2f);
        // Stopping a tween does not run its end callback, nor does a dropped request ever run one.
        Assert.False(ran);
        Assert.Equal(45.30971f, _slab.Transform.LocalPosition.Y);
        Assert.Equal(101, ClickControl.block);

        ClickControl.BlockReset();
        MoveObject.MoveRelY("em03", 10, 0.1f, "linear", () => ran = true);
        Assert.True(MoveObject.IsMoved(_slab));
        MoveObject.Stop(_slab);
        Run(0.2f);
        Assert.False(ran);
        Assert.False(MoveObject.IsAnyMoved());
        // Stopping one element's tween likewise leaves its block, so whoever stops a tween has to
        // deal with the count.
        Assert.Equal(1, ClickControl.block);
    }
}
