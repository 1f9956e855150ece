/*
 * Checks the volume arithmetic behind the mixer: decibel conversion, gain multiplied down a tree
 * of groups, exposed parameters looked up by name, and group search. The tests need no Runtime and
 * no audio device, because AudioMixer works out its gains on request.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so -60 dB gives 0.001. At -80 dB the formula would still give 0.0001,
    /// but the conversion cuts to exactly 0 there.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-60f, 0.001f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_convert_to_linear_gain_with_minus_80_as_silence(float db, float linear)
    {
        Assert.Equal(linear, Decibels.ToLinear(db), 5);
        // Silence has no way back to its input: -200 dB becomes 0, and 0 converts to
        // Decibels.Silent, so only audible rows make the round trip.
        if (linear > 0f) Assert.Equal(db, Decibels.FromLinear(linear), 2);
        else Assert.Equal(Decibels.Silent, Decibels.FromLinear(linear));
    }

    [Fact]
    public void A_groups_gain_is_the_product_of_its_chain_up_to_master()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX");
        var ui = mixer.AddGroup("UI", sfx);
        mixer.ExposeVolume("volumeMaster", mixer.Master);
        mixer.ExposeVolume("volumeSFX", sfx, -6.0206f);
        mixer.ExposeVolume("volumeUI", ui);

        Assert.True(mixer.SetFloat("volumeUI", -6.0206f));
        // UI's own 0.5 times SFX's 0.5 times an untouched master of 1 gives 0.25.
        Assert.Equal(0.25f, ui.EffectiveGain, 3);
        Assert.Equal(0.5f, sfx.EffectiveGain, 3);

        Assert.True(mixer.SetFloat("volumeMaster", -80f));
        Assert.Equal(0f, ui.EffectiveGain);
        Assert.Equal(-80f, mixer.GetFloat("volumeMaster"));
        Assert.Same(ui.Parent, sfx);
        Assert.Same(sfx.Parent, mixer.Master);
    }

    [Fact]
    public void Unknown_parameters_change_nothing_and_reading_one_is_a_clear_error()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX");
        mixer.ExposeVolume("volumeSFX", sfx, -3f);

        // Names are case-sensitive, so this misses "volumeSFX" and reports it by returning false,
        // without throwing.
        Assert.False(mixer.SetFloat("volumeSfx", -80f));
        Assert.Equal(-3f, mixer.GetFloat("volumeSFX"));
        Assert.False(mixer.TryGetFloat("nope", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => mixer.GetFloat("nope"));
        Assert.Contains("'nope'", e.Message);
    }

    [Fact]
    public void Matching_groups_go_by_exact_name_in_order_of_creation()
    {
        var mixer = new AudioMixer("Main");
        var a = mixer.AddGroup("Back");
        mixer.AddGroup("BackUp");
        var b = mixer.AddGroup("Back", a);
        // The nested "Back" is found as well as the top one, while "BackUp" is not, since a shared
        // prefix is no match.
        Assert.Equal([a, b], mixer.FindMatchingGroups("Back"));
        Assert.Single(mixer.FindMatchingGroups("Master"));
        Assert.Empty(mixer.FindMatchingGroups("back"));
    }
}
