/*
 * Covers what happens when a sound starts: which voice it gets, when the pool grows, and which
 * clip, pitch and level are set. SoundRig.Def builds a definition, SoundSystem.StartSound gives it
 * a voice from the pool, and def.emmiter points to the voice of the latest start. Several starts
 * in a row without a frame between them keep their voices busy, which is how the tests fill the
 * pool. Tests that depend on a random draw replace the service's Random with a scripted one.
 */
using Engine;
using SkyHopper.Audio;
using ZelStudio.Services.Audio;
using Curve = ZelStudio.Services.Audio.Interpolator.CurveType;
using Group = ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup;

namespace Game.Tests.Audio;

public class SoundSystemStartTests
{
    [Fact]
    public void Without_AllowMultiple_a_second_start_of_a_playing_sound_is_ignored()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def();
        SoundSystem.StartSound(def, null);
        var first = def.emmiter;
        // Half a second passes first, so that a restart would show as a Time near 0.
        rig.Seconds(0.5f);
        SoundSystem.StartSound(def, null);

        Assert.Equal(1, rig.Playing(def));
        Assert.Same(first, def.emmiter);
        Assert.InRange(first!.source!.Time, 0.45f, 0.55f); // not restarted
    }

    [Fact]
    public void Without_AllowMultiple_a_start_during_the_fade_out_begins_a_new_instance_on_another_voice()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def(curve: Curve.Linear, fadeIn: 0.5f, fadeOut: 1f);
        SoundSystem.StartSound(def, null);
        var first = def.emmiter!;
        // Longer than the 0.5 s fade-in, so the stop meets a sound at full level. The 0.2 s after
        // it then end well inside the 1 s fade-out.
        rig.Seconds(0.6f);
        SoundSystem.StopSound(def);
        rig.Seconds(0.2f);
        Assert.True(first.playing, "still fading out");
        // A voice that is fading out is still playing, yet isAnyPlaying no longer counts it. In
        // this state a new start is accepted rather than ignored.
        Assert.False(SoundSystem.isAnyPlaying(def));

        SoundSystem.StartSound(def, null);

        Assert.Equal(2, rig.Playing(def));
        // The definition now points to the new voice, so the fading one can be reached here only
        // through the reference saved earlier.
        Assert.NotSame(first, def.emmiter);
        Assert.NotSame(first.source, def.emmiter!.source);
    }

    [Fact]
    public void With_AllowMultiple_every_start_plays_its_own_instance()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def(multiple: true);
        for (int i = 0; i < 3; i++) SoundSystem.StartSound(def, null);
        Assert.Equal(3, rig.Playing(def));
    }

    [Theory]
    [InlineData(-60f)]
    [InlineData(-75f)]
    public void A_sound_at_or_below_minus_60_dB_starts_at_amplitude_0_and_the_next_update_kills_it(float db)
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def(db: db);
        SoundSystem.StartSound(def, null);
        var emitter = def.emmiter!;
        Assert.True(emitter.playing);
        // The level is held at 0 and does not go negative: at -75 dB the straight line would give
        // (-75 + 60) / 54, about -0.28. The voice still counts as playing until an update looks at
        // it.
        Assert.Equal(0f, emitter.source!.Volume);

        rig.Runtime.RunFrames(1);

        Assert.False(emitter.playing);
        Assert.Null(emitter.soundDef);
    }

    [Fact]
    public void The_pool_starts_with_the_configured_voices_and_grows_by_one_only_when_all_are_busy()
    {
        using var rig = new SoundRig();
        int initial = rig.System.Settings!.Sound_initial_number;
        Assert.Equal(SoundTemplates.InitialVoices, initial);
        Assert.Equal(initial, rig.Pool.Count);
        for (int i = 0; i < initial; i++)
            Assert.Equal("SoundSystemSource" + i, rig.Pool[i].source!.Name);

        var def = SoundRig.Def(seconds: 0.5f, multiple: true);
        // AllowMultiple makes each start take its own voice, and no frame runs in between, so
        // after this loop the pool has no free voice left.
        for (int i = 0; i < initial; i++) SoundSystem.StartSound(def, null);
        Assert.Equal(initial, rig.Pool.Count);

        SoundSystem.StartSound(def, null);
        Assert.Equal(initial + 1, rig.Pool.Count);
        // The new voice is appended, so its index is the old count and its name carries on the
        // numbering.
        var grown = rig.Pool[initial].source!;
        Assert.Equal("SoundSystemSource" + initial, grown.Name);
        Assert.Same(rig.System.Transform, grown.Transform.Parent);

        rig.Seconds(0.6f); // all ended
        // The loop runs up to and including initial, which makes initial + 1 starts. They fill the
        // grown pool exactly and so must not add another voice.
        for (int i = 0; i <= initial; i++) SoundSystem.StartSound(def, null);
        Assert.Equal(initial + 1, rig.Pool.Count);
    }

    [Fact]
    public void A_given_source_is_used_only_when_the_pool_must_grow()
    {
        using var rig = new SoundRig();
        var spare = new SceneObject("spare").AddComponent<Engine.Audio.AudioSource>();
        var def = SoundRig.Def(multiple: true);
        // Free voices remain, so the offered source is passed over.
        SoundSystem.StartSound(def, spare);
        Assert.NotSame(spare, def.emmiter!.source);

        // Counts from 1 because the start above already holds one voice. After the loop each voice
        // is busy and the next start has to grow the pool.
        for (int i = 1; i < rig.Pool.Count; i++) SoundSystem.StartSound(def, null);
        SoundSystem.StartSound(def, spare);
        Assert.Same(spare, def.emmiter!.source);
        Assert.Same(spare, rig.Pool[^1].source);
    }

    [Fact]
    public void Pitch_is_drawn_in_semitones_from_the_services_own_source_and_not_at_all_for_a_zero_range()
    {
        using var rig = new SoundRig();
        // The draw maps onto the range as -12 + 0.75 × 24 = 6 semitones, and 2^(6/12) is the
        // square root of 2. The script holds a single value, so choosing from a single clip must
        // not use one up.
        var scripted = new ScriptedRandom(0.75f) { StrictScript = true };
        rig.System.Random = scripted;
        var spread = SoundRig.Def();
        spread.pitchMin = -12f;
        spread.pitchMax = 12f;
        SoundSystem.StartSound(spread, null);
        Assert.Equal(MathF.Sqrt(2f), spread.emmiter!.source!.Pitch, 4); // +6 semitones
        Assert.Equal(0, scripted.Remaining);

        var plain = SoundRig.Def();
        SoundSystem.StartSound(plain, null); // a draw here would throw
        Assert.Equal(1f, plain.emmiter!.source!.Pitch);
    }

    [Fact]
    public void Sound_starts_leave_the_games_random_numbers_alone()
    {
        using var rig = new SoundRig();
        var game = new ScriptedRandom(0.1f, 0.2f);
        rig.Runtime.Random = game;
        var def = SoundRig.Def();
        // A second clip and a pitch range give the service two things to draw. Both values in the
        // game's script must still be there afterwards.
        def.clips.Add(SoundRig.Clip());
        def.pitchMin = -1f;
        def.pitchMax = 1f;
        SoundSystem.StartSound(def, null);
        Assert.Equal(2, game.Remaining);
    }

    [Fact]
    public void A_clip_is_picked_at_random_and_the_level_maps_into_the_groups_range()
    {
        using var rig = new SoundRig();
        // With two clips, 0.6 × 2 = 1.2 falls on index 1, the second clip.
        rig.System.Random = new ScriptedRandom(0.6f);
        var def = SoundRig.Def(db: -31f);
        var second = SoundRig.Clip(2f, "second");
        def.clips.Add(second);
        SoundSystem.StartSound(def, null);
        var source = def.emmiter!.source!;

        Assert.Same(second, source.Clip);
        float fullScale = SoundTemplates.MixerVolumes[(int)Group.SFX];
        // -31 dB lies 29 dB above the -60 dB floor, and SFX spans 54 dB up to its full scale of
        // -6, so the volume is 29 / 54, about 0.537.
        Assert.Equal(29f / (fullScale + 60f), source.Volume, 5);
        Assert.Same(SoundSettings.All_Mixer_Groups[(int)Group.SFX], source.OutputAudioMixerGroup);
    }

    [Fact]
    public void A_curve_sound_starts_at_0_06_and_rises_to_amplitude_1_whatever_its_level()
    {
        using var rig = new SoundRig();
        // Without a curve, -40 dB in SFX would give 20 / 54, about 0.37. With one, the level in
        // the definition has no say in where the rise ends.
        var def = SoundRig.Def(curve: Curve.Linear, db: -40f, fadeIn: 1f);
        SoundSystem.StartSound(def, null);
        var source = def.emmiter!.source!;
        Assert.Equal(0.06f, source.Volume);
        rig.Seconds(0.5f);
        // Halfway along a straight line from 0.06 to 1 the volume is 0.06 + 0.5 × 0.94 = 0.53.
        Assert.InRange(source.Volume, 0.5f, 0.56f);
        rig.Seconds(0.5f);
        Assert.Equal(1f, source.Volume);
        Assert.True(SoundSystem.isAnyPlaying(def));
    }

    [Fact]
    public void A_voice_follows_a_parent_and_returns_to_the_service_for_a_positioned_start()
    {
        using var rig = new SoundRig();
        var coin = SceneObject.Create("coin", new System.Numerics.Vector3(1f, 2f, 0f));
        // Short enough to be over after the 0.2 s below, so that the second start gets the same
        // voice back.
        var def = SoundRig.Def(seconds: 0.1f);
        SoundSystem.StartSound(def, coin.Transform, null);
        var voice = def.emmiter!.source!;
        Assert.Same(coin.Transform, voice.Transform.Parent);
        Assert.Equal(coin.Transform.Position, voice.Transform.Position);

        rig.Seconds(0.2f);
        SoundSystem.StartSound(def, new System.Numerics.Vector3(5f, 0f, 0f), null);
        Assert.Same(voice, def.emmiter!.source);
        // The old parent must be undone on reuse, or the voice would go on moving with the coin
        // and be destroyed along with it.
        Assert.Same(rig.System.Transform, voice.Transform.Parent);
        Assert.Equal(5f, voice.Transform.Position.X);
    }

    [Fact]
    public void A_voice_destroyed_with_its_parent_is_replaced_when_its_slot_is_next_used()
    {
        using var rig = new SoundRig();
        var coin = new SceneObject("coin");
        var def = SoundRig.Def(seconds: 3f);
        SoundSystem.StartSound(def, coin.Transform, null);
        var slot = def.emmiter!;
        // The voice's source is a child of the coin and dies with it, but the slot stays in the
        // pool. Asking the slot whether it plays must then give false and not fail on the dead
        // source.
        World.DestroyImmediate(coin);
        Assert.False(slot.playing);

        SoundSystem.StartSound(def, null);
        Assert.Same(slot, def.emmiter);
        // The slot gets a new source in place, so the pool keeps its size.
        Assert.False(slot.source!.IsDestroyed);
        Assert.True(slot.playing);
        Assert.Equal(SoundTemplates.InitialVoices, rig.Pool.Count);
    }

    [Fact]
    public void Starting_nothing_or_a_sound_without_clips_is_a_clear_error_and_plays_nothing()
    {
        using var rig = new SoundRig();
        using var log = new LogCapture();
        SoundSystem.StartSound(null!, null);
        var empty = SoundRig.Def();
        empty.clips.Clear();
        // The error text names the sound by its enumConstant, so the test sets one that it can
        // look for.
        empty.enumConstant = SoundsConstant.SoundIds.Coin;
        SoundSystem.StartSound(empty, null);

        Assert.Equal(2, log.Errors);
        Assert.True(log.Contains("Coin has no clips"));
        Assert.Equal(0, rig.BusyVoices());
    }
}
