/*
 * Checks how amplitudes from 0 to 1 become mixer levels in decibels and back, and how muting acts
 * on the groups. A group's range runs in a straight line from -60 dB up to its own full scale, and
 * a muted group is written as -80 dB. SetVolume, MuteGroup and the holder's switches all end in
 * one mixer parameter per group, which the tests read through the rig.
 */
using Engine;
using SkyHopper.Audio;
using ZelStudio.Services.Audio;
using Group = ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup;

namespace Game.Tests.Audio;

public class SoundVolumeTests
{
    // The template's full-scale levels: UI −8, SFX −6, Back −16, Music 0, Master 0 dB.
    [Theory]
    [InlineData(Group.SFX, 1f, -6f)]
    [InlineData(Group.SFX, 0.5f, -33f)]
    [InlineData(Group.SFX, 0.008f, -59.568f)]
    [InlineData(Group.SFX, 0.0079f, -60f)]
    [InlineData(Group.SFX, 0f, -60f)]
    [InlineData(Group.Back, 1f, -16f)]
    [InlineData(Group.Back, 0.5f, -38f)]
    [InlineData(Group.Master, 0.25f, -45f)]
    public void Decibels_from_amplitude_are_linear_in_dB_from_minus_60_to_the_groups_full_scale(Group group, float amplitude, float db)
    {
        // The level is -60 + amplitude × (full scale + 60). For SFX at 0.5 that is -60 + 27 = -33,
        // and at 0.008 it is -59.568. At 0.0079 the line would still give about -59.573, but the
        // result drops to the floor.
        using var rig = new SoundRig();
        Assert.Equal(db, rig.System.DecibelFromAmplitude(group, amplitude), 3);
    }

    [Theory]
    [InlineData(Group.SFX, -6f, 1f)]
    [InlineData(Group.SFX, -33f, 0.5f)]
    [InlineData(Group.SFX, -59.9f, 0.1f / 54f)]
    [InlineData(Group.SFX, -60f, 0f)]
    [InlineData(Group.SFX, -80f, 0f)]
    [InlineData(Group.UI, -8f, 1f)]
    [InlineData(Group.Back, -38f, 0.5f)]
    public void Amplitude_from_decibels_is_0_at_or_below_minus_60(Group group, float db, float amplitude)
    {
        using var rig = new SoundRig();
        // This direction has no cut-off for small amplitudes: -59.9 dB gives 0.1 / 54, about
        // 0.0019, which the opposite conversion would turn into -60. The two undo each other only
        // above that cut-off.
        Assert.Equal(amplitude, rig.System.AmplitudeFromDecibel(group, db), 4);
    }

    [Theory]
    [InlineData(0.5f, -33f, 0.5f)]
    [InlineData(1f, -6f, 1f)]
    [InlineData(0.005f, -80f, 0f)]
    public void SetVolume_writes_the_groups_parameter_and_GetVolume_reads_it_back(float amplitude, float parameter, float readBack)
    {
        using var rig = new SoundRig();
        SoundSystem.SetVolume(Group.SFX, amplitude);
        // An amplitude too small to hear is written as -80, the same value as a mute, and not as
        // the -60 that DecibelFromAmplitude answers. It then reads back as 0.
        Assert.Equal(parameter, rig.Parameter(Group.SFX), 3);
        Assert.Equal(readBack, SoundSystem.GetVolume(Group.SFX), 4);
    }

    [Fact]
    public void Unmuting_restores_the_full_scale_level_from_MixerVolumes_not_the_level_set_before()
    {
        using var rig = new SoundRig();
        SoundSystem.SetVolume(Group.Back, 0.3f);
        SoundSystem.MuteGroup(Group.Back, true);
        Assert.Equal(-80f, rig.Parameter(Group.Back));
        Assert.Equal(0f, SoundSystem.GetVolume(Group.Back));

        SoundSystem.MuteGroup(Group.Back, false);

        // Amplitude 0.3 had put the group at -60 + 0.3 × 44 = -46.8 dB, and that level is gone. A
        // caller that wants it back must call SetVolume again after unmuting.
        Assert.Equal(SoundTemplates.MixerVolumes[(int)Group.Back], rig.Parameter(Group.Back));
        Assert.Equal(1f, SoundSystem.GetVolume(Group.Back), 4);
    }

    [Fact]
    public void The_holder_mutes_effects_in_SFX_and_music_in_Back_not_Music()
    {
        using var rig = new SoundRig();
        rig.Holder.MuteSound(true);
        rig.Holder.MuteMusic(true);
        Assert.Equal(-80f, rig.Parameter(Group.SFX));
        Assert.Equal(-80f, rig.Parameter(Group.Back));
        Assert.Equal(SoundTemplates.MixerVolumes[(int)Group.Music], rig.Parameter(Group.Music));
        Assert.Equal(SoundTemplates.MixerVolumes[(int)Group.UI], rig.Parameter(Group.UI));
    }

    [Theory]
    [InlineData(true, true, -6f, -16f)]
    [InlineData(false, true, -80f, -16f)]
    [InlineData(true, false, -6f, -80f)]
    [InlineData(false, false, -80f, -80f)]
    public void ApplySettings_turns_the_players_switches_into_mutes(bool soundsOn, bool musicOn, float sfx, float back)
    {
        using var rig = new SoundRig();
        SoundsAndMusicHolder.ApplySettings(!soundsOn, !musicOn); // the opposite first, so each case changes something
        // The arguments say what is on, while the mute calls say what is off, so each switch is
        // inverted on its way to the mixer.
        SoundsAndMusicHolder.ApplySettings(soundsOn, musicOn);
        Assert.Equal(sfx, rig.Parameter(Group.SFX));
        Assert.Equal(back, rig.Parameter(Group.Back));
    }

    [Fact]
    public void The_sound_switch_silences_the_UI_sounds_too_because_UI_feeds_SFX()
    {
        using var rig = new SoundRig();
        var ui = SoundSettings.All_Mixer_Groups[(int)Group.UI];
        var back = SoundSettings.All_Mixer_Groups[(int)Group.Back];
        Assert.True(ui.EffectiveGain > 0.1f);
        rig.Holder.MuteSound(true);
        // Muting writes only the SFX parameter, and the UI group keeps its own level. Its
        // effective gain takes in the group it feeds, and must be exactly 0 here, not merely very
        // small.
        Assert.Equal(0f, ui.EffectiveGain);
        Assert.True(back.EffectiveGain > 0.1f);
    }
}
