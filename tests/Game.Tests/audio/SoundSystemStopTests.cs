/*
 * Covers the ways a sound ends: StopSound, StopAllSounds, KillAllSoundsByMixer, and a clip that
 * simply runs out. StopSound ends a sound without a curve at once, while one with a curve fades
 * first and keeps its voice until the fade is nearly done. During that fade IsPlaying is still
 * true but isAnyPlaying is already false. Voices return to the pool and are used again, so the
 * tests also check that nothing of the old sound reaches the next one.
 */
using Engine;
using ZelStudio.Services.Audio;
using Curve = ZelStudio.Services.Audio.Interpolator.CurveType;
using Group = ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup;

namespace Game.Tests.Audio;

public class SoundSystemStopTests
{
    [Fact]
    public void StopSound_without_a_curve_stops_at_once_and_resets_the_voice()
    {
        using var rig = new SoundRig();
        // Loop, level and pitch are all set away from the values expected after the stop: the
        // volume is 40 / 54, about 0.74, and the pitch 2^(3/12), about 1.19. Each reset can
        // therefore be seen.
        var def = SoundRig.Def(loop: true, db: -20f);
        def.pitchMin = def.pitchMax = 3f;
        SoundSystem.StartSound(def, null);
        var emitter = def.emmiter!;

        SoundSystem.StopSound(def);

        Assert.False(emitter.playing);
        Assert.False(SoundSystem.IsPlaying(def));
        Assert.Null(emitter.soundDef);
        Assert.False(emitter.source!.Loop);
        Assert.Equal(1f, emitter.source.Volume);
        Assert.Equal(1f, emitter.source.Pitch);
    }

    [Fact]
    public void A_linear_one_second_stop_from_volume_1_kills_the_voice_about_0_95_s_later()
    {
        using var rig = new SoundRig();
        // Looping rules out the end of the clip as the reason the voice stops, which leaves only
        // the fade.
        var def = SoundRig.Def(curve: Curve.Linear, fadeIn: 0.5f, fadeOut: 1f, loop: true);
        SoundSystem.StartSound(def, null);
        rig.Seconds(1f);
        var emitter = def.emmiter!;
        Assert.Equal(1f, emitter.source!.Volume);

        SoundSystem.StopSound(def);
        rig.Runtime.RunFrames(30);
        Assert.InRange(emitter.source.Volume, 0.45f, 0.55f);
        // After 56 frames a linear fade is at 1 - 0.933 = 0.067, and after 58 at 0.033. The voice
        // is killed between the two, before the volume reaches 0.
        rig.Runtime.RunFrames(26); // 0.933 s after the stop
        Assert.True(emitter.playing);
        rig.Runtime.RunFrames(2);  // 0.967 s
        Assert.False(emitter.playing);
        Assert.Null(emitter.soundDef);
    }

    [Theory]
    [InlineData(Curve.Linear)]
    [InlineData(Curve.SmoothDeparture)]
    [InlineData(Curve.SmoothArrival)]
    [InlineData(Curve.SmoothStep)]
    public void Isanyplaying_is_false_while_a_sound_fades_out(Curve curve)
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def(curve: curve, fadeIn: 0.2f, loop: true);
        SoundSystem.StartSound(def, null);
        rig.Seconds(0.1f);
        Assert.True(SoundSystem.isAnyPlaying(def), "fading in counts as playing");
        rig.Seconds(0.3f);
        Assert.True(SoundSystem.isAnyPlaying(def));
        SoundSystem.StopSound(def);
        // No frame has run since the stop, so the answer changes with the call itself and not with
        // the first step of the fade.
        Assert.False(SoundSystem.isAnyPlaying(def));
        Assert.True(SoundSystem.IsPlaying(def));
    }

    [Fact]
    public void Stopping_or_asking_about_a_sound_that_never_started_does_nothing_and_answers_false()
    {
        using var rig = new SoundRig();
        var never = SoundRig.Def();
        // This definition was never started, so no start has given it a voice. Stopping it has to
        // cope with that as well as with null.
        SoundSystem.StopSound(never);
        SoundSystem.StopSound(null);
        SoundSystem.StopAllSounds(never);
        Assert.False(SoundSystem.IsPlaying(never));
        Assert.False(SoundSystem.isAnyPlaying(never));
        Assert.False(SoundSystem.IsPlaying(null));
    }

    [Fact]
    public void StopSound_leaves_a_voice_alone_once_it_plays_another_sound()
    {
        using var rig = new SoundRig();
        var first = SoundRig.Def(seconds: 0.1f);
        var other = SoundRig.Def(seconds: 5f);
        SoundSystem.StartSound(first, null);
        var voice = first.emmiter!;
        rig.Seconds(0.2f); // ended; the voice is free again
        SoundSystem.StartSound(other, null);
        Assert.Same(voice, other.emmiter);

        // Both definitions were given this same voice in turn, so the stop must go by what the
        // voice plays now and not by who used it before.
        SoundSystem.StopSound(first);

        Assert.True(SoundSystem.IsPlaying(other));
        Assert.False(SoundSystem.IsPlaying(first));
    }

    [Fact]
    public void StopAllSounds_stops_every_instance_at_once_even_with_a_curve()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def(multiple: true, curve: Curve.Linear);
        var keep = SoundRig.Def();
        for (int i = 0; i < 3; i++) SoundSystem.StartSound(def, null);
        SoundSystem.StartSound(keep, null);

        // StopSound would let this curve fade out. The count below is taken without running a
        // frame, so these voices must end inside the call.
        SoundSystem.StopAllSounds(def);

        Assert.Equal(0, rig.Playing(def));
        Assert.Equal(1, rig.Playing(keep));
    }

    [Fact]
    public void KillAllSoundsByMixer_stops_only_the_voices_of_that_group()
    {
        using var rig = new SoundRig();
        var sfx = SoundRig.Def(multiple: true);
        // -8 dB here and -16 dB for the music are the full-scale levels of their groups, so both
        // play at amplitude 1.
        var ui = SoundRig.Def(group: Group.UI, db: -8f);
        var music = SoundRig.Def(group: Group.Back, db: -16f, loop: true);
        SoundSystem.StartSound(sfx, null);
        SoundSystem.StartSound(sfx, null);
        SoundSystem.StartSound(ui, null);
        SoundSystem.StartSound(music, null);

        SoundSystem.KillAllSoundsByMixer(Group.SFX);

        Assert.Equal(0, rig.Playing(sfx));
        Assert.True(SoundSystem.IsPlaying(ui));
        Assert.True(SoundSystem.IsPlaying(music));
    }

    [Fact]
    public void A_voice_whose_last_sound_ended_while_fading_out_plays_its_next_sound_unfaded()
    {
        using var rig = new SoundRig();
        var fading = SoundRig.Def(seconds: 0.5f, curve: Curve.Linear, fadeIn: 0.1f, fadeOut: 2f);
        SoundSystem.StartSound(fading, null);
        var voice = fading.emmiter!;
        rig.Seconds(0.2f);
        SoundSystem.StopSound(fading);
        // The clip is over 0.3 s after the stop, when the 2 s fade has done only about a seventh
        // of its way. The voice is freed by the clip's end and not by the fade's.
        rig.Seconds(0.4f); // the clip ends long before its 2 s fade-out would
        Assert.False(voice.playing);

        var plain = SoundRig.Def(seconds: 5f);
        SoundSystem.StartSound(plain, null);
        Assert.Same(voice, plain.emmiter);
        float level = voice.source!.Volume;
        // A fade carried over from the last sound would lower the volume, or end the voice, within
        // this second.
        rig.Seconds(1f);
        Assert.True(voice.playing);
        Assert.Equal(level, voice.source.Volume);
    }
}
