/*
 * Checks how SkeletalAnimator poses a hierarchy of scene objects from keyed clips: looping,
 * counted plays, speed, rest poses, mirroring, easing, blending and rejected input. Each test
 * creates a Runtime before its bones; the pose tests then start a clip with Play, step time with
 * RunFrames in 0.25 s frames and read the bones' transforms. Nothing is shared between tests,
 * since the Rig helper builds new objects on each call. The expected numbers follow from the rest
 * positions and keys in that helper, so a change there shifts asserted values in several tests.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class SkeletalAnimatorTests
{
    // A two-bone rig: "Arm" under the animator, "Hand" under the arm, each with a sprite renderer.
    private static (SkeletalAnimator Anim, Transform Arm, Transform Hand) Rig(float mix = 0f)
    {
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm", root.Transform);
        // This rest position matters to the tests: Move keys y to 0, so a later y of 0.2 can only
        // come from the rest pose.
        arm.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0);
        arm.AddComponent<SpriteRenderer>();
        var hand = new SceneObject("Hand", arm.Transform);
        hand.Transform.LocalPosition = new Vector3(0.3f, 0f, 0);
        hand.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<SkeletalAnimator>();
        // With 0 a new clip takes over at once, so the asserted poses hold no share of an earlier
        // one.
        anim.MixDuration = mix;
        // Keyed positions replace the rest position instead of adding to it: at 0.5 s the arm is
        // at x = 0.5, not at 0.5 + 0.5 = 1.
        var move = new AnimationClip("Move", 1f);
        move.Bone("Arm").Position(0, 0, 0, Ease.Linear).Position(1, 1, 0, Ease.Linear);
        // The bones have to exist by now, because AddAnimation throws for a clip that names a bone
        // the rig lacks.
        anim.AddAnimation(move);
        // The two tracks differ in pace: the hand peaks at 90° after 1 s, while the arm's scale
        // takes the full 2 s. At 0.5 s that gives 45° and a scale of (1.25, 0.875).
        var wave = new AnimationClip("Wave", 2f);
        wave.Bone("Hand").Rotation(0, 0, Ease.Linear).Rotation(1, 90, Ease.Linear).Rotation(2, 0, Ease.Linear);
        wave.Bone("Arm").Scale(0, 1, 1, Ease.Linear).Scale(2, 2, 0.5f, Ease.Linear);
        anim.AddAnimation(wave);
        return (anim, arm.Transform, hand.Transform);
    }

    /// <summary>
    /// A play count of 0 loops without end. After 1.5 s the 1 s clip has wrapped to 0.5 s, where
    /// the keys give x = 0.5.
    /// </summary>
    [Fact]
    public void Looping_clip_wraps_and_keeps_playing()
    {
        using var rt = new Runtime();
        var (anim, arm, _) = Rig();
        anim.Play("Move", 0);
        rt.RunFrames(6, 0.25f); // 1.5 s
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
        Assert.Equal("Move", anim.CurrentAnimation);
    }

    [Theory]
    [InlineData(1, 6, 1.0f, false)]   // once: 1.5 s holds the last pose
    [InlineData(2, 6, 0.5f, true)]    // twice: 1.5 s is in the second cycle
    [InlineData(2, 9, 1.0f, false)]   // twice: 2.25 s has finished, last pose held
    public void Counted_play_stops_on_its_last_pose(int times, int frames, float expectedX, bool playing)
    {
        using var rt = new Runtime();
        var (anim, arm, _) = Rig();
        anim.Play("Move", times);
        rt.RunFrames(frames, 0.25f);
        Assert.Equal(playing, anim.IsPlaying);
        Assert.Equal(expectedX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_speed_scales_time()
    {
        // At double speed one 0.25 s frame advances the clip by 0.5 s. Two more bring it to 1.5 s,
        // past the end of its single 1 s play, so it holds x = 1.
        using var rt = new Runtime();
        var (anim, arm, _) = Rig();
        anim.PlaySpeed = 2f;
        anim.Play("Move", 1);
        rt.RunFrames(1, 0.25f);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
        rt.RunFrames(2, 0.25f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Bones_without_a_track_return_to_rest_and_untracked_channels_keep_rest()
    {
        using var rt = new Runtime();
        var (anim, arm, hand) = Rig();
        anim.Play("Move", 0);
        rt.RunFrames(2, 0.25f);
        anim.Play("Wave", 0);
        rt.RunFrames(2, 0.25f); // 0.5 s into Wave
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);   // Wave has no arm position track: rest x
        // This is the telling check: x would be 0.5 at this point of Move as well, but Move would
        // have left y at 0.
        Assert.Equal(0.2f, arm.LocalPosition.Y, 3);
        Assert.Equal(45f, hand.LocalEulerAngles.Z, 2);
        Assert.Equal(1.25f, arm.LocalScale.X, 3);
        Assert.Equal(0.3f, hand.LocalPosition.X, 3);
    }

    [Fact]
    public void Mirroring_turns_the_top_bones_and_every_world_point_mirrors()
    {
        using var rt = new Runtime();
        var (anim, arm, hand) = Rig();
        anim.Play("Wave", 0);
        rt.RunFrames(2, 0.25f); // hand turned 45°, arm scaled (1.25, 0.875)
        // Both points are taken before the flip to serve as the reference. The hand's x here is
        // 0.5 + 1.25 × 0.3 = 0.875, so its mirror image lies at -0.875.
        var plainHand = hand.Position;
        var plainTip = Vector3.Transform(Vector3.UnitX, hand.WorldMatrix);
        anim.FlipX = true;
        // No frame runs between setting FlipX and these checks, so the setter itself has to update
        // the pose. It negates the arm's x position and x scale, and the hand follows through its
        // parent's matrix.
        Assert.Equal(-0.5f, arm.LocalPosition.X, 3);
        Assert.Equal(-1.25f, arm.LocalScale.X, 3);
        Assert.Equal(45f, hand.LocalEulerAngles.Z, 2);  // below the top bones nothing changes
        Assert.Equal(0.3f, hand.LocalPosition.X, 3);
        // The negative scale above already mirrors the hand's sprite; flipping the renderer too
        // would turn it back.
        Assert.False(hand.SceneObject.GetComponent<SpriteRenderer>()!.FlipX);
        // The hand and a point one unit along its x land on the mirror images of where they were.
        Assert.Equal(-plainHand.X, hand.Position.X, 3);
        Assert.Equal(plainHand.Y, hand.Position.Y, 3);
        var tip = Vector3.Transform(Vector3.UnitX, hand.WorldMatrix);
        Assert.Equal(-plainTip.X, tip.X, 3);
        Assert.Equal(plainTip.Y, tip.Y, 3);
        // It stays mirrored while the clip plays on, and unmirrors exactly.
        rt.RunFrames(1, 0.25f);
        Assert.True(arm.LocalScale.X < 0);
        anim.FlipX = false;
        Assert.True(arm.LocalScale.X > 0);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Eased_keys_follow_their_curve()
    {
        using var rt = new Runtime();
        var root = new SceneObject("R");
        var bone = new SceneObject("B", root.Transform);
        var anim = root.AddComponent<SkeletalAnimator>();
        anim.MixDuration = 0;
        var clip = new AnimationClip("E", 1f);
        clip.Bone("B").Position(0, 0, 0).Position(1, 0, 1, Ease.InOut);
        anim.AddAnimation(clip);
        anim.Play("E", 1);
        rt.RunFrames(1, 0.25f);
        // The curve gives 3 × 0.25² - 2 × 0.25³ = 0.15625, where a linear key would give 0.25.
        Assert.Equal(0.15625f, bone.Transform.LocalPosition.Y, 4); // smooth step at a quarter
        // Seek applies the pose straight away, with no frame needed.
        anim.Seek(0.5f);
        Assert.Equal(0.5f, bone.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_new_clip_blends_in_from_the_current_pose()
    {
        using var rt = new Runtime();
        var (anim, arm, _) = Rig(mix: 0.5f);
        anim.Play("Move", 0);
        // These 0.75 s outlast the 0.5 s mix, so the arm stands at Move's own value when Wave
        // begins.
        rt.RunFrames(3, 0.25f);      // x = 0.75
        anim.Play("Wave", 0);        // Wave leaves the arm at rest x = 0.5
        // At the moment of the switch the old pose still counts in full, so the arm does not jump.
        Assert.Equal(0.75f, arm.LocalPosition.X, 3);
        rt.RunFrames(1, 0.25f);      // half-way through the blend (smooth step 0.5)
        // Half of the way from 0.75 to 0.5 is 0.625; the next frame completes the 0.5 s mix and
        // leaves the rest value.
        Assert.Equal(0.625f, arm.LocalPosition.X, 3);
        rt.RunFrames(1, 0.25f);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Replaying_the_running_loop_does_not_restart_it()
    {
        using var rt = new Runtime();
        var (anim, arm, _) = Rig();
        anim.Play("Move", 0);
        rt.RunFrames(2, 0.25f);
        anim.Play("Move", 0);
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
        // The pose returns to the first key inside Play, before another frame runs.
        anim.Play("Move", 1);        // a counted play starts over
        Assert.Equal(0f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Unknown_names_are_clear_errors()
    {
        using var rt = new Runtime();
        var (anim, _, _) = Rig();
        var e = Assert.Throws<ArgumentException>(() => anim.Play("Dance"));
        Assert.Contains("Dance", e.Message);
        var clip = new AnimationClip("Bad", 1f);
        clip.Bone("Tail").Rotation(0, 10);
        // A missing bone is reported when the clip is added, not later when it is played.
        Assert.Throws<ArgumentException>(() => anim.AddAnimation(clip));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Play("Move", -1));
    }
}
