/*
 * Pins down how Interpolator moves a value to its target over real time, and how the sound service
 * uses it for fades. Tests step a headless Runtime by chosen frame lengths and read GetValue after
 * each step. The Runtime has to exist before SetFinalValuesAndStart, since its frames drive the
 * clock. The last test goes through SoundRig to watch the same rule act on an emitter's volume.
 */
using Engine;
using ZelStudio.Services.Audio;
using Curve = ZelStudio.Services.Audio.Interpolator.CurveType;

namespace Game.Tests.Audio;

public class InterpolatorTests
{
    /// <summary>
    /// With t as the share of time passed, the expected values are t⁴ for SmoothDeparture, 1 − (1 −
    /// t)⁴ for SmoothArrival and 3t² − 2t³ for SmoothStep; None gives the same as Linear.
    /// </summary>
    [Theory]
    [InlineData(Curve.None, 0.25f, 0.25f)]
    [InlineData(Curve.Linear, 0.25f, 0.25f)]
    [InlineData(Curve.Linear, 0.5f, 0.5f)]
    [InlineData(Curve.SmoothDeparture, 0.25f, 0.00390625f)]
    [InlineData(Curve.SmoothDeparture, 0.5f, 0.0625f)]
    [InlineData(Curve.SmoothArrival, 0.25f, 0.68359375f)]
    [InlineData(Curve.SmoothArrival, 0.5f, 0.9375f)]
    [InlineData(Curve.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(Curve.SmoothStep, 0.5f, 0.5f)]
    public void Each_curve_shapes_the_way_from_start_to_target_over_real_time(Curve curve, float t, float shaped)
    {
        using var rt = new Runtime();
        // Moves the clock off zero, so the test fails if elapsed time is not counted from the
        // start of the move.
        rt.Frame(0.5f);
        var ip = new Interpolator(2f, curve);
        ip.SetFinalValuesAndStart(6f, 2f);
        rt.Frame(t * 2f);
        // From 2 to 6: SmoothStep at a quarter of the time gives 2 + 4 × 0.15625 = 2.625.
        Assert.Equal(2f + 4f * shaped, ip.GetValue(), 4);
        Assert.True(ip.IsMoving());
        // The signed distance from start to target, the same at every point of the way.
        Assert.Equal(4f, ip.Direction());
    }

    [Fact]
    public void Real_time_drives_it_so_pausing_the_game_does_not_hold_a_fade()
    {
        using var rt = new Runtime();
        Time.TimeScale = 0f;
        var ip = new Interpolator(0f, Curve.Linear);
        ip.SetFinalValuesAndStart(1f, 1f);
        rt.Frame(0.25f);
        rt.Frame(0.25f);
        Assert.Equal(0.5f, ip.GetValue(), 4);
    }

    /// <summary>
    /// The move lasts 1 s, so the jump to the target lies between 0.949 and 0.951. The 1.5 case
    /// shows that the value does not run past it.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.949f, 0.949f)]
    [InlineData(0.951f, 1f)]
    [InlineData(0.99f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Within_0_05_s_of_the_target_time_the_value_is_the_target(float elapsed, float expected)
    {
        using var rt = new Runtime();
        var ip = new Interpolator(0f, Curve.Linear);
        ip.SetFinalValuesAndStart(1f, 1f);
        rt.Frame(elapsed);
        Assert.Equal(expected, ip.GetValue(), 3);
    }

    [Fact]
    public void Stop_freezes_the_current_value_and_forgets_the_curve()
    {
        using var rt = new Runtime();
        var ip = new Interpolator(0f, Curve.SmoothStep);
        ip.SetFinalValuesAndStart(1f, 2f);
        rt.Frame(1f);
        ip.Stop();
        Assert.Equal(Curve.None, ip.InterpolateType);
        // Stopping makes the value reached the new target, so later frames have nowhere to move.
        Assert.Equal(0.5f, ip.targetValue, 4);
        rt.Frame(1f);
        Assert.Equal(0.5f, ip.GetValue(), 4);
        Assert.False(ip.IsMoving());
        Assert.Equal(0f, ip.Direction());
    }

    [Fact]
    public void The_service_applies_the_target_in_a_frame_that_lands_within_0_05_s_of_a_fades_end()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Def(curve: Curve.SmoothDeparture, fadeIn: 0.1f, fadeOut: 1f, loop: true);
        SoundSystem.StartSound(def, null);
        // Twice the fade-in time, so the fade-out below starts from full volume.
        rig.Seconds(0.2f);
        var emitter = def.emmiter!;
        Assert.Equal(1f, emitter.source!.Volume);

        SoundSystem.StopSound(def);
        rig.Runtime.Frame(0.9f);
        Assert.Equal(1f - MathF.Pow(0.9f, 4f), emitter.source.Volume, 3);
        // 0.04 s before the end the curve would still give 1 − 0.96⁴ ≈ 0.15; the target 0 applies instead.
        rig.Runtime.Frame(0.06f);
        // Looping would keep the sound going, so it is the finished fade that ends it.
        Assert.False(emitter.playing);
    }
}
