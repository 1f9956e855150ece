/*
 * Checks the samples the software mixer hands to a device: volume and group gain, resampling,
 * muting, limiting, channel order and the fade after a stop. A CaptureOutput set as
 * rt.Audio.Output asks for one fixed block per engine frame and appends it to Samples, so an index
 * there counts from the first frame run. In stereo the samples are interleaved, with frame n at 2n
 * (left) and 2n + 1 (right). Block sizes are independent of the engine's frame time, so one
 * RunFrames step can render half a second of sound.
 */
using Engine;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SoftwareMixerTests
{
    [Fact]
    public void A_voice_is_heard_at_its_volume_times_its_groups_gain_after_a_short_ramp_from_silence()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(1000, 2, 500);
        rt.Audio.Output = output;
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("volumeSFX", sfx, -6.0206f);
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.8f, 10f));
        voice.Volume = 0.5f;
        voice.OutputAudioMixerGroup = sfx;
        voice.Play();

        rt.RunFrames(1);

        // One block of 500 frames in 2 channels makes 1000 samples.
        Assert.Equal(1000, output.Samples.Count);
        Assert.True(output.Samples[0] < 0.02f, "the first sample ramps up from silence");
        // The level is clip 0.8 × volume 0.5 × group gain 0.5 = 0.2, read at frame 300, well after
        // the opening ramp.
        Assert.Equal(0.2f, output.Samples[2 * 300], 3);     // left
        Assert.Equal(0.2f, output.Samples[2 * 300 + 1], 3); // right
    }

    [Fact]
    public void Pitch_resamples_so_a_voice_reads_its_clip_faster_and_ends_sooner()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(1000, 1, 400);
        rt.Audio.Output = output;
        // Sample i of the ramp holds i / 1000, so an output value tells which clip frame was read.
        var voice = AudioTestKit.Voice(AudioTestKit.Ramp(1000, 1000));
        voice.Pitch = 2f;
        voice.Play();

        rt.RunFrames(1);
        Assert.Equal(0.5f, output.Samples[250], 3); // frame 250 reads clip frame 500
        Assert.True(voice.IsPlaying);

        rt.RunFrames(1); // frames 400..799 need clip frames 800..1599: it runs out at 500
        Assert.False(voice.IsPlaying);
        // The clip ran out at output frame 500, so the rest of this block has to be filled with
        // silence.
        Assert.Equal(0f, output.Samples[700]);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_plays_at_its_own_speed()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(2000, 1, 1000);
        rt.Audio.Output = output;
        var voice = AudioTestKit.Voice(AudioTestKit.Ramp(1000, 1000));
        voice.Play();
        rt.RunFrames(1);
        // Output frame 500 at 2000 Hz is 0.25 s, which is clip frame 250 at 1000 Hz, and the ramp
        // holds 0.25 there.
        Assert.Equal(0.25f, output.Samples[500], 3); // 0.25 s into a 1 s clip
        // With a device the voice's time follows the sound rendered: 1000 frames at 2000 Hz are
        // 0.5 s, although only one engine frame has passed.
        Assert.InRange(voice.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void A_muted_group_silences_its_voices_and_a_parent_mute_reaches_the_children()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(1000, 1, 500);
        rt.Audio.Output = output;
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX");
        var ui = mixer.AddGroup("UI", sfx);
        mixer.ExposeVolume("volumeSFX", sfx);
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 10f));
        // The voice plays through the child group, while the volume parameter is exposed on its
        // parent.
        voice.OutputAudioMixerGroup = ui;
        voice.Play();
        rt.RunFrames(1);
        Assert.Equal(0.5f, output.Samples[400], 3);

        mixer.SetFloat("volumeSFX", -80f);
        rt.RunFrames(1);
        // Index 900 is frame 400 of the second block, long enough after the change for the gain to
        // have settled at 0.
        Assert.Equal(0f, output.Samples[900], 5);
    }

    [Fact]
    public void The_limiter_keeps_a_loud_sum_inside_the_ceiling_without_flipping_its_sign()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(1000, 2, 500);
        rt.Audio.Output = output;
        var clip = AudioTestKit.Constant(0.9f, 10f);
        // Five voices at 0.9 sum to 4.5, so keeping the output near 1 takes a gain of about 1 /
        // 4.5 = 0.22, which is why the gain is checked against 0.25 below.
        for (int i = 0; i < 5; i++) AudioTestKit.Voice(clip).Play();
        rt.RunFrames(3);

        // The clips are positive throughout, so the lower bound of 0 catches a sum that wraps or
        // changes sign.
        Assert.All(output.Samples, s => Assert.InRange(s, 0f, SoftwareMixer.Ceiling + 1e-5f));
        Assert.True(output.Samples[^1] > 0.9f, "the limited sum still sounds near full scale");
        Assert.True(rt.Audio.Mixer.LimiterGain < 0.25f);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_apart()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(1000, 2, 400);
        rt.Audio.Output = output;
        var data = new float[2000];
        // The channels differ in both size and sign, so swapping or blending them would show in
        // either check.
        for (int i = 0; i < 1000; i++) { data[2 * i] = 0.3f; data[2 * i + 1] = -0.6f; }
        AudioTestKit.Voice(new AudioClip("stereo", data, 1000, 2)).Play();
        rt.RunFrames(1);
        Assert.Equal(0.3f, output.Samples[2 * 300], 3);
        Assert.Equal(-0.6f, output.Samples[2 * 300 + 1], 3);
    }

    [Fact]
    public void Clips_reject_frames_that_do_not_fill_every_channel()
    {
        // Three samples cannot fill whole frames of two channels; the error names the clip so that
        // the faulty one can be found.
        var e = Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 1000, 2));
        Assert.Contains("odd", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("rate", new float[2], 0));
    }
}

/// <summary>
/// Covers what remains of a voice after Stop: a short tail in the mixer if it was being heard, and
/// nothing if there is no device.
/// </summary>
public class VoiceStopTests
{
    [Fact]
    public void A_voice_stopped_while_heard_dies_away_over_a_few_milliseconds_instead_of_clicking()
    {
        using var rt = new Runtime();
        var output = new CaptureOutput(44100, 1, 512);
        rt.Audio.Output = output;
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 10f, 44100));
        voice.Play();
        rt.RunFrames(1);
        Assert.Equal(0.5f, output.Samples[^1], 3);

        voice.Stop();
        // The voice reports stopped at once; the fade belongs to the mixer and no longer to the
        // voice.
        Assert.False(voice.IsPlaying);
        rt.RunFrames(1);

        // Skips the first block of 512, so index 0 is the first sample rendered after the stop.
        var after = output.Samples.Skip(512).ToArray();
        Assert.InRange(after[0], 0.45f, 0.5f);          // no jump to silence
        for (int i = 1; i < 128; i++) Assert.True(after[i] <= after[i - 1]);
        // 130 samples at 44100 Hz are about 2.95 ms.
        Assert.Equal(0f, after[130]);                   // gone within 3 ms
        Assert.Equal(0, rt.Audio.Mixer.TailCount);
    }

    [Fact]
    public void Without_a_device_a_stop_is_simply_a_stop()
    {
        using var rt = new Runtime();
        var voice = AudioTestKit.Voice(AudioTestKit.Constant(0.5f, 10f));
        voice.Play();
        rt.RunFrames(2);
        voice.Stop();
        // No sound was rendered, so there is nothing to fade and no tail may be left waiting for a
        // device.
        Assert.Equal(0, rt.Audio.Mixer.TailCount);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }
}
