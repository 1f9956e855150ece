/*
 * Checks when an AudioSource counts as playing and how its time advances. No test here sets an
 * output device, so playback time comes from the engine's frames alone, at 60 frames to the second
 * by default. Each test creates a Runtime, makes voices through AudioTestKit, starts them with
 * Play and then compares IsPlaying and Time with the runtime's PlayingCount, which have to agree.
 */
using Engine;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The frame count is clip length / pitch × 60, so 1 s at pitch 2 lasts 30 frames. Checking one
    /// frame earlier as well catches a voice that ends too soon.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void Without_a_device_a_clip_stops_playing_once_its_length_has_passed_at_its_pitch(float pitch, int framesToEnd)
    {
        using var rt = new Runtime();
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        voice.Pitch = pitch;
        voice.Play();

        rt.RunFrames(framesToEnd - 1);
        Assert.True(voice.IsPlaying);
        Assert.Equal(1, rt.Audio.PlayingCount);

        rt.RunFrames(1);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        using var rt = new Runtime();
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        voice.Loop = true;
        voice.Play();
        rt.RunFrames(90); // 1.5 s of playback
        Assert.True(voice.IsPlaying);
        // 1.5 s into a 1 s clip wraps to 0.5 s; the range leaves room for rounding summed over 90
        // frames.
        Assert.InRange(voice.Time, 0.49f, 0.51f);
    }

    /// <summary>
    /// Starts its voice from inside a frame's update, which a test cannot do by calling Play
    /// between RunFrames calls.
    /// </summary>
    private sealed class PlayOnUpdate : Behaviour
    {
        public AudioSource? Voice;
        public int AtFrame;

        protected internal override void Update()
        {
            if (Engine.Time.FrameCount == AtFrame) Voice!.Play();
        }
    }

    [Fact]
    public void A_voice_started_in_an_update_begins_its_time_in_that_frame()
    {
        using var rt = new Runtime();
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        var starter = new SceneObject("starter").AddComponent<PlayOnUpdate>();
        starter.Voice = voice;
        starter.AtFrame = 10;
        rt.RunFrames(11);
        Assert.True(voice.IsPlaying);
        // The frame in which Play was called adds nothing to the time. The 30 frames after it then
        // add 0.5 s.
        Assert.Equal(0f, voice.Time);
        rt.RunFrames(30);
        Assert.InRange(voice.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void A_voice_started_between_frames_counts_from_the_moment_it_was_started()
    {
        using var rt = new Runtime();
        rt.RunFrames(10);
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        voice.Play();
        // Here Play comes before the frame begins, so the next frame counts in full and the 1 s
        // clip ends on the 60th.
        rt.RunFrames(59);
        Assert.True(voice.IsPlaying);
        rt.RunFrames(1);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_destroy_take_a_voice_off_the_playing_list()
    {
        using var rt = new Runtime();
        // At 5 s the clip cannot run out during the two frames below, so a voice that leaves the
        // list does so because of the call made on it.
        var clip = AudioTestKit.Constant(0.5f, 5f);
        var stopped = AudioTestKit.Voice(clip);
        var disabled = AudioTestKit.Voice(clip);
        var destroyed = AudioTestKit.Voice(clip);
        var kept = AudioTestKit.Voice(clip);
        foreach (var v in new[] { stopped, disabled, destroyed, kept }) v.Play();
        Assert.Equal(4, rt.Audio.PlayingCount);

        stopped.Stop();
        disabled.Enabled = false;
        World.DestroyImmediate(destroyed.SceneObject);
        rt.RunFrames(2);

        Assert.False(stopped.IsPlaying);
        Assert.False(disabled.IsPlaying);
        // A destroyed voice can still be asked and answers false.
        Assert.False(destroyed.IsPlaying);
        Assert.True(kept.IsPlaying);
        Assert.Equal(1, rt.Audio.PlayingCount);
    }

    [Fact]
    public void Calls_without_a_clip_or_on_an_inactive_voice_are_safe_and_play_nothing()
    {
        using var rt = new Runtime();
        // The null goes straight into Clip, giving a voice with nothing to play; Play, setting
        // Time and Stop must all accept that without throwing.
        var empty = AudioTestKit.Voice(null!);
        empty.Play();
        empty.Time = 3f;
        empty.Stop();
        Assert.False(empty.IsPlaying);

        var hidden = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        hidden.SceneObject.SetActive(false);
        hidden.Play();
        Assert.False(hidden.IsPlaying);
        // Play on an inactive object is dropped, not held back for later, so running frames starts
        // nothing.
        rt.RunFrames(2);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    /// <summary>
    /// NaN has its own row because it fails both comparisons of an ordinary clamp and would pass
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_0_and_1(float set, float expected)
    {
        using var rt = new Runtime();
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        voice.Volume = set;
        Assert.Equal(expected, voice.Volume);
    }

    [Fact]
    public void Changing_the_clip_of_a_playing_voice_stops_it()
    {
        using var rt = new Runtime();
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 1f));
        voice.Play();
        // Assigning Clip ends playback at once, without waiting for a frame, and the new clip does
        // not start by itself.
        voice.Clip = AudioTestKit.Constant(0.1f, 1f);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }
}
