/*
 * Exercises the sound service and its holder as the game's template builds them, with no audio
 * device. Most tests open a SoundRig, which supplies the runtime, the service and the holder. The
 * holder uses a SoundIds value as an index into allSounds and passes that definition to
 * SoundSystem, and the definition's emmiter then leads to the voice that plays it. Time moves only
 * when a test runs frames, so the checks made between calls see the state exactly as the call left
 * it.
 */
using Engine;
using SkyHopper.Audio;
using ZelStudio.Services.Audio;
using static SoundsConstant;
using Group = ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup;

namespace Game.Tests.Audio;

public class SoundServiceTests
{
    [Fact]
    public void The_template_makes_one_object_with_both_components_under_the_singleton_holder_without_errors()
    {
        // Opened before the rig so that errors logged while the template is being built are
        // counted too.
        using var log = new LogCapture();
        using var rig = new SoundRig();

        Assert.Same(rig.System.SceneObject, rig.Holder.SceneObject);
        Assert.Equal("SoundSystem", rig.System.Name);
        Assert.Equal("[Singleton]", rig.System.Transform.Parent!.Name);
        Assert.Equal(0, log.Errors);
        Assert.Equal(5, SoundSettings.All_Mixer_Groups.Count);
        foreach (var group in Enum.GetValues<Group>())
        {
            // The enum's number is the index into both the group list and the volume table, so a
            // group added or moved in one place must be added or moved in all three.
            Assert.Equal(group.ToString(), SoundSettings.All_Mixer_Groups[(int)group].Name);
            Assert.Equal(SoundTemplates.MixerVolumes[(int)group], rig.System.MaxVolumeFromMixerGroup[(int)group]);
        }
    }

    [Fact]
    public void The_holder_has_one_definition_per_sound_id_in_enum_order()
    {
        using var rig = new SoundRig();
        var ids = Enum.GetValues<SoundIds>();
        Assert.Equal(ids.Length, rig.Holder.allSounds.Length);
        foreach (var id in ids)
        {
            var def = rig.Holder.allSounds[(int)id];
            // The holder finds a definition by position, so one that sits at the wrong index would
            // play another id's sound.
            Assert.Equal(id, def.enumConstant);
            Assert.Equal(id.ToString(), Assert.Single(def.clips).Name);
            // Audible, and not above the group's full scale (the voice volume would be clipped at 1).
            float amplitude = rig.System.AmplitudeFromDecibel(def.soundGroup, def.volumeDecibels);
            // The amplitude is linear in decibels above -60. In SFX, whose full scale is -6 dB,
            // 0.3 stands for -60 + 0.3 × 54 = -43.8 dB.
            Assert.True(amplitude is > 0.3f and <= 1f, id + " has amplitude " + amplitude);
            Assert.True(def.pitchMin <= def.pitchMax, id + " has its pitch range upside down");
            Assert.Equal(SkyHopper.Content.Sound.SoundLibrary.IsLoop(id), def.loop);
        }
        var music = rig.Holder.allSounds[(int)SoundIds.Back];
        Assert.True(music.loop);
        Assert.Equal(Group.Back, music.soundGroup);
        Assert.NotEqual(Interpolator.CurveType.None, music.InterpolateType);
    }

    [Fact]
    public void Missing_settings_are_reported_with_the_services_own_texts_and_leave_it_without_voices()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var bare = new SceneObject("bare").AddComponent<SoundSystem>();
        rt.RunFrames(1);
        Assert.Contains(" You have not Provided your Settings for Audio System", log.Messages(LogLevel.Error));
        Assert.Empty(bare.sound_Emitters);
        // Destroyed at once, so that the second half begins without another service in the
        // runtime.
        World.DestroyImmediate(bare.SceneObject);

        var half = new SceneObject("half");
        // Settings is assigned between BeginCreation and EndCreation, so the service already has
        // it when it initialises. It therefore gets past the first error and reports the missing
        // mixer settings instead.
        half.Runtime.BeginCreation();
        var system = half.AddComponent<SoundSystem>();
        system.Settings = new SoundSettings();
        half.Runtime.EndCreation();
        Assert.Contains(" You have not Provided MixerSettings for Settings in Audio System", log.Messages(LogLevel.Error));
        Assert.Empty(system.sound_Emitters);
    }

    [Fact]
    public void PlaySound_and_StopSound_go_through_the_service()
    {
        using var rig = new SoundRig();
        var jump = rig.Holder.allSounds[(int)SoundIds.Jump];
        rig.Holder.PlaySound(SoundIds.Jump);
        Assert.True(SoundSystem.IsPlaying(jump));
        rig.Holder.StopSound(SoundIds.Jump);
        Assert.False(SoundSystem.IsPlaying(jump));
    }

    [Fact]
    public void A_real_jump_plays_for_its_clips_length_at_the_drawn_pitch_with_no_device()
    {
        using var rig = new SoundRig();
        rig.System.Random = new ScriptedRandom(1f); // the top of the jump's spread: +1.5 semitones
        var jump = rig.Holder.allSounds[(int)SoundIds.Jump];
        // Twelve semitones double the pitch, so 1.5 semitones give 2^(1.5/12), about 1.09.
        float pitch = MathF.Pow(2f, jump.pitchMax / 12f);
        // A higher pitch plays the clip faster: at 1.09, one second of samples is over in about
        // 0.92 s.
        float heard = jump.clips[0].Length / pitch;
        rig.Holder.PlaySound(SoundIds.Jump);
        Assert.Equal(pitch, jump.emmiter!.source!.Pitch, 4);

        // The cast drops the part frame. If the sound lasts 20.4 frames, 19 run here while it
        // still plays, and the two below make 21, just past its end.
        rig.Runtime.RunFrames((int)(heard / SoundRig.Frame) - 1);
        Assert.True(SoundSystem.IsPlaying(jump));
        rig.Runtime.RunFrames(2);
        Assert.False(SoundSystem.IsPlaying(jump));
    }

    [Fact]
    public void A_delayed_sound_waits_game_time_so_a_pause_holds_it()
    {
        using var rig = new SoundRig();
        var coin = rig.Holder.allSounds[(int)SoundIds.Coin];
        rig.Holder.PlaySound(SoundIds.Coin, 0.5f);
        rig.Seconds(0.45f);
        Assert.False(SoundSystem.IsPlaying(coin));
        // Only 0.05 s of the delay is left here. One second of frames at time scale 0 must not use
        // it up, and the 0.1 s after the pause must.
        Time.TimeScale = 0f;
        rig.Seconds(1f);
        Assert.False(SoundSystem.IsPlaying(coin));
        Time.TimeScale = 1f;
        rig.Seconds(0.1f);
        Assert.True(SoundSystem.IsPlaying(coin));
    }

    [Fact]
    public void An_unknown_id_is_a_clear_error_and_plays_nothing()
    {
        using var rig = new SoundRig();
        using var log = new LogCapture();
        rig.Holder.PlaySound((SoundIds)99);
        rig.Holder.PlaySound((SoundIds)99, 1f);
        rig.Holder.StopSound((SoundIds)(-1));
        // One error for each call. No frame has run, so the delayed start must report its bad id
        // when it is called, not when its delay is over.
        Assert.Equal(3, log.Errors);
        Assert.True(log.Contains("no sound definition for 99"));
        Assert.Equal(0, rig.BusyVoices());
    }

    [Fact]
    public void A_scene_change_silences_sound_effects_but_not_the_music_or_the_UI()
    {
        using var rig = new SoundRig();
        rig.Runtime.Scenes.Register(0, "Start", _ => { });
        rig.Runtime.Scenes.Register(1, "Game", _ => { });
        // Loaded before the sounds start, because a scene load is itself what silences effects.
        rig.Runtime.Scenes.LoadScene(0);
        rig.Holder.PlaySound(SoundIds.Back);
        rig.Holder.PlaySound(SoundIds.FlyBoost);
        rig.Holder.PlaySound(SoundIds.SadMeow);
        rig.Holder.PlaySound(SoundIds.CollectCoinFromAds);
        rig.Runtime.RunFrames(1);

        rig.Runtime.Scenes.LoadScene(1);

        var sounds = rig.Holder.allSounds;
        Assert.True(SoundSystem.IsPlaying(sounds[(int)SoundIds.Back]));
        Assert.True(SoundSystem.IsPlaying(sounds[(int)SoundIds.CollectCoinFromAds]));
        Assert.False(SoundSystem.IsPlaying(sounds[(int)SoundIds.FlyBoost]));
        Assert.False(SoundSystem.IsPlaying(sounds[(int)SoundIds.SadMeow]));
        Assert.Same(rig.System, SoundSystem.Instance); // the service lives on across scenes
    }

    [Fact]
    public void Destroying_the_service_stops_its_voices_and_stops_listening_for_scene_changes()
    {
        using var rig = new SoundRig();
        using var log = new LogCapture();
        rig.Runtime.Scenes.Register(1, "Game", _ => { });
        var music = rig.Holder.allSounds[(int)SoundIds.Back];
        rig.Holder.PlaySound(SoundIds.Back);
        // Taken before the destroy, so that the voice can still be asked afterwards whether it
        // plays.
        var voice = music.emmiter!;

        World.DestroyImmediate(rig.System.SceneObject);
        Assert.False(voice.playing);
        Assert.False(SoundSystem.isExist);
        // A scene handler left registered would now run for a destroyed service, which the error
        // count below would show.
        rig.Runtime.Scenes.LoadScene(1);
        rig.Runtime.RunFrames(2);
        Assert.Equal(0, log.Errors);
        Assert.Equal(0, rig.Runtime.Audio.PlayingCount);
    }
}
