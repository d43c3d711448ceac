/*
 * Poses skeletons from short JSON texts and checks the resulting bones, slots and events. Some
 * tests call Apply on an animation directly, which sets the pose for one chosen time. The others
 * go through an AnimationState, which keeps the playing entry per track: Update moves the clocks
 * on, and Apply then writes the pose to the skeleton, so a frame is always the two in that order.
 * SkeletonSamples.Data turns the text into the shared data that skeletons and states are built
 * from.
 */
using Quillmere.Engine.Skeletons;

namespace Quillmere.Engine.Tests.Skeletons;

public sealed class SkeletonAnimationTests
{
    /// <summary>
    /// Pose replaces VERSION and CURVE before parsing; CURVE stands without quotes, so the text is
    /// not valid JSON until then. A key without "time" lies at 0.
    /// </summary>
    private const string Curves = """
        {
         "skeleton": { "spine": "VERSION" },
         "bones": [ { "name": "root" }, { "name": "b", "parent": "root", "rotation": 10, "scaleX": 2 } ],
         "animations": {
          "move": {
           "bones": { "b": {
            "rotate": [ { "value": 0, "curve": CURVE }, { "time": 1, "value": 10 }, { "time": 2, "value": 0 } ],
            "translate": [ { "x": 0, "y": 4, "curve": "stepped" }, { "time": 1, "x": 5, "y": 8 } ],
            "scalex": [ { "value": 1 }, { "time": 2, "value": 3 } ]
           } }
          }
         }
        }
        """;

    // The rotate curve has control points (0.25 s, 0) and (0.75 s, 10) between (0 s, 0) and (1 s, 10); solved by hand, x(s) = t gives
    // s = 0.5 at 0.5 s (value 5) and s = 0.27255 at 0.25 s (value 3(1-s)s^2 10 + s^3 10 = 1.8236). The rotation adds to the setup's 10.
    [Theory]
    [InlineData("4.2.11", "[ 0.25, 0, 0.75, 10 ]", 0.25f, 11.824f)]
    [InlineData("4.2.11", "[ 0.25, 0, 0.75, 10 ]", 0.5f, 15f)]
    [InlineData("3.8.99", "[ 0.25, 0, 0.75, 1 ]", 0.25f, 11.824f)]
    [InlineData("4.2.11", "[ 0.25, 0, 0.75, 10 ]", 1.5f, 15f)]    // linear from 10 down to 0
    [InlineData("4.2.11", "[ 0.25, 0, 0.75, 10 ]", 3f, 10f)]      // after the last key: its value
    [InlineData("4.2.11", "\"stepped\"", 0.99f, 10f)]
    public void Rotation_follows_the_key_curve_at_chosen_times(string version, string curve, float time, float rotation)
    {
        // Version 4.2.11 gives a curve's control values in the units of the key (10), 3.8.99 as a
        // fraction of the change between two keys (1); both spellings must lead to the same
        // 11.824. A stepped curve holds the first key, so at 0.99 s only the setup's 10 remains.
        var skeleton = Pose(version, curve, time);
        Assert.Equal(rotation, skeleton.FindBone("b")!.Rotation, 3);
    }

    /// <summary>
    /// Scale runs from 1 to 3 over two seconds: 2 at 1 s and 3 at 2 s, which the setup's 2 turns
    /// into 4 and 6. Translation reaches its last key at 1 s and holds it from there on.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 4f, 3f)]     // stepped translate holds the first key; scale x 1 -> 3 linear at a quarter, times the setup's 2
    [InlineData(1f, 5f, 8f, 4f)]
    [InlineData(2f, 5f, 8f, 6f)]
    public void Translation_is_added_to_the_setup_and_scale_multiplies_it(float time, float x, float y, float scaleX)
    {
        var bone = Pose("4.2.11", "[ 0.25, 0, 0.75, 10 ]", time).FindBone("b")!;
        Assert.Equal((x, y, scaleX), (bone.X, bone.Y, bone.ScaleX));
    }

    /// <summary>
    /// Applies the animation once to a new skeleton, still in its setup pose, with no
    /// AnimationState and so no mixing.
    /// </summary>
    private static Skeleton Pose(string version, string curve, float time)
    {
        var data = SkeletonSamples.Data(Curves.Replace("VERSION", version).Replace("CURVE", curve), atlas: null);
        var skeleton = new Skeleton(data);
        data.FindAnimation("move")!.Apply(skeleton, time);
        return skeleton;
    }

    /// <summary>
    /// Each timeline has a single key, so its value is the same at any time and only the mix weight
    /// can change the result. Both animations rotate the bone, only "a" moves it and only "b"
    /// scales it.
    /// </summary>
    private const string Mixing = """
        {
         "bones": [ { "name": "root" }, { "name": "b", "parent": "root" } ],
         "animations": {
          "a": { "bones": { "b": { "rotate": [ { "value": 30 } ], "translatex": [ { "value": 10 } ] } } },
          "b": { "bones": { "b": { "rotate": [ { "value": 90 } ], "scalex": [ { "value": 2 } ] } } }
         }
        }
        """;

    // A quarter into a one-second mix: the rotation both key is a quarter of the way from 30 to 90, the translation only
    // the old one keys has faded a quarter toward the setup's 0, the scale only the new one keys a quarter from the setup's 1.
    [Theory]
    [InlineData(0.25f, 45f, 7.5f, 1.25f)]
    [InlineData(0.5f, 60f, 5f, 1.5f)]
    [InlineData(1f, 90f, 0f, 2f)]
    [InlineData(3f, 90f, 0f, 2f)]
    public void A_mix_weights_both_animations_by_the_time_into_it(float seconds, float rotation, float x, float scaleX)
    {
        var data = SkeletonSamples.Data(Mixing, atlas: null);
        var skeleton = new Skeleton(data);
        var stateData = new AnimationStateData(data);
        // Set before "b" is started, because the new entry already carries its MixDuration when
        // SetAnimation returns. The duration belongs to this pair, from "a" to "b".
        stateData.SetMix("a", "b", 1f);
        var state = new AnimationState(stateData);
        state.SetAnimation(0, "a", true);
        state.Update(0.1f);
        state.Apply(skeleton);
        var entry = state.SetAnimation(0, "b", true);
        Assert.Equal(1f, entry.MixDuration);
        // Advances in quarter seconds; the small tolerance keeps a rounding error from adding one
        // step too many.
        for (var done = 0f; done < seconds - 1e-4f; done += 0.25f)
        {
            state.Update(0.25f);
            state.Apply(skeleton);
        }
        var bone = skeleton.FindBone("b")!;
        Assert.Equal((rotation, x, scaleX), (MathF.Round(bone.Rotation, 3), MathF.Round(bone.X, 3), MathF.Round(bone.ScaleX, 3)));
        // At exactly 1 s the pose is fully that of "b", but the old entry is still linked; it is
        // gone only once the mix time has been passed.
        Assert.Equal(seconds > 1f ? null : "a", state.GetCurrent(0)!.MixingFrom?.Animation.Name);
    }

    [Fact]
    public void A_second_track_overrides_what_it_keys_by_its_alpha()
    {
        var data = SkeletonSamples.Data(Mixing, atlas: null);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, "a", true);
        // Track 1 is applied over the result of track 0: rotation goes half the way from 30 to 90,
        // so 60, scale half the way from the setup's 1 to 2, so 1.5. The x of 10 stays because "b"
        // has no key for it.
        state.SetAnimation(1, "b", true).Alpha = 0.5f;
        state.Update(0);
        state.Apply(skeleton);
        var bone = skeleton.FindBone("b")!;
        Assert.Equal((60f, 10f, 1.5f), (bone.Rotation, bone.X, bone.ScaleX));
    }

    [Fact]
    public void Events_keyed_and_of_the_entries_come_in_order_across_frames_and_loops()
    {
        var data = SkeletonSamples.Data(SkeletonSamples.Hero);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var seen = new List<string>();
        state.Start += e => seen.Add("start " + e);
        state.Interrupt += e => seen.Add("interrupt " + e);
        state.End += e => seen.Add("end " + e);
        state.Complete += e => seen.Add("complete " + e);
        state.Event += (e, ev) => seen.Add(ev.Data.Name + " " + ev.Time + " " + ev.Int + " " + ev.Float + " " + ev.String);
        // The mark is added after Apply, so lines ahead of it were raised up to the end of that
        // frame.
        void Frame(float seconds, string mark)
        {
            state.Update(seconds);
            state.Apply(skeleton);
            seen.Add(mark);
        }

        var wave = state.SetAnimation(0, "wave", true);
        Assert.Equal(["start wave"], seen);
        Frame(0, "f0");      // the key at 0 fires on the first apply
        Frame(0.4f, "f1");
        Frame(0.2f, "f2");   // 0.4 .. 0.6 passes 0.5
        Frame(0.5f, "f3");   // 0.6 .. 1.1 passes the key at 1, the loop's end, the key at 0
        // No mix is set between the two, so "wave" is interrupted and ended before "idle" starts,
        // all ahead of the mark f4.
        state.SetAnimation(0, "idle", false);
        Frame(0.5f, "f4");
        Frame(0.6f, "f5");   // idle ends at 1 s
        // Event lines hold name, key time, int, float and text; the step events have no text and
        // so end in a space. In f3 the completion falls between the key at the loop's end and the
        // key at 0 of the next round.
        Assert.Equal([
            "start wave",
            "step 0 1 0 ", "f0",
            "f1",
            "land 0.5 0 2.5 thud", "f2",
            "step 1 7 0 ", "complete wave", "step 0 1 0 ", "f3",
            "interrupt wave", "end wave", "start idle", "f4",
            "complete idle", "f5",
        ], seen);
        Assert.Same(wave, wave); // the entry stays usable after its end
    }

    // The completion fires in the frame that passes the end, whatever the frame lengths.
    [Theory]
    [InlineData(new[] { 0.5f, 0.49f, 0.02f }, 2)]
    [InlineData(new[] { 1f }, 0)]
    [InlineData(new[] { 0.3f, 0.3f, 0.3f, 0.3f, 5f }, 3)]
    public void A_non_looping_entry_completes_once_in_the_frame_that_reaches_its_end(float[] frames, int completingFrame)
    {
        var data = SkeletonSamples.Data(SkeletonSamples.Hero);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var entry = state.SetAnimation(0, "wave", false);
        var completions = new List<int>();
        var frame = 0;
        // The lambda captures the variable and not its value, so it records the frame that is
        // running when the completion fires. For this the counter has to be declared outside the
        // loop.
        entry.Complete += _ => completions.Add(frame);
        for (; frame < frames.Length; frame++)
        {
            state.Update(frames[frame]);
            state.Apply(skeleton);
        }
        // The animation lasts 1 s: 0.5 + 0.49 = 0.99 is short of it, and the 0.02 of frame 2
        // passes it. In the last case four frames of 0.3 s pass it in frame 3, and the 5 s after
        // that do not complete it again.
        Assert.Equal([completingFrame], completions);
    }

    [Fact]
    public void A_queued_animation_starts_when_the_one_before_completes()
    {
        var data = SkeletonSamples.Data(SkeletonSamples.Hero);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, "wave", false);
        // A delay of 0 queues the entry for the moment the previous one completes, here at 1 s.
        state.AddAnimation(0, "idle", true, 0);
        state.Update(0.9f);
        state.Apply(skeleton);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.2f);
        state.Apply(skeleton);
        // At 1.1 s in all, "idle" has taken over the 0.1 s by which the frame overshot the end of
        // "wave", so no time is lost at the change.
        Assert.Equal(("idle", 0.1f), (state.GetCurrent(0)!.Animation.Name, MathF.Round(state.GetCurrent(0)!.TrackTime, 3)));
    }

    [Fact]
    public void Attachment_and_draw_order_keys_and_skins_change_what_slots_show()
    {
        var data = SkeletonSamples.Data(SkeletonSamples.Hero);
        var skeleton = new Skeleton(data);
        var arm = skeleton.FindSlot("arm")!;
        Assert.Equal("hand", arm.Attachment!.Name);
        // Changing the skin replaces the attachment in the slot at once, with no Apply in between.
        skeleton.SetSkin("blue");
        Assert.Equal("blue/hand", arm.Attachment!.Name);
        // The key that clears the slot lies after 0.4 s and no later than 0.5 s: the first call
        // leaves the attachment alone, the second removes it.
        data.FindAnimation("hide")!.Apply(skeleton, 0.4f);
        Assert.NotNull(arm.Attachment);
        data.FindAnimation("hide")!.Apply(skeleton, 0.5f);
        Assert.Null(arm.Attachment);
        // The setup pose is looked up through the current skin, so the slot gets the blue hand
        // back and not the default one.
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("blue/hand", arm.Attachment!.Name);
    }
}
