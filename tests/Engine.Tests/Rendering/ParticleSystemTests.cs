/*
 * Checks the particle system through its public state: bursts and continuous emission, motion,
 * ageing, and the colour and size curves. Each test makes a Runtime, gets a system from NewSystem
 * and advances time with RunFrames. NewSystem fixes lifetime, speed and angle, so results can be
 * worked out by hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem NewSystem(Runtime rt, int pool = 16)
    {
        // The argument is not read; it makes the caller create a runtime before SceneObject.Create
        // runs.
        _ = rt;
        var o = SceneObject.Create("Splash", new Vector3(2, 3, 0));
        var ps = o.AddComponent<ParticleSystem>();
        ps.MaxParticles = pool;
        // Equal minimum and maximum leave no room for chance: one second of life, two units per
        // second, straight up.
        ps.LifetimeMin = ps.LifetimeMax = 1f;
        ps.SpeedMin = ps.SpeedMax = 2f;
        ps.AngleMin = ps.AngleMax = 90f;
        return ps;
    }

    [Fact]
    public void Burst_is_capped_by_the_pool()
    {
        using var rt = new Runtime();
        var ps = NewSystem(rt, pool: 10);
        ps.Emit(4);
        Assert.Equal(4, ps.AliveCount);
        ps.Emit(100);
        Assert.Equal(10, ps.AliveCount);
    }

    [Fact]
    public void Particles_move_in_world_space_fall_with_gravity_and_die_after_their_lifetime()
    {
        using var rt = new Runtime();
        var ps = NewSystem(rt);
        ps.Gravity = new Vector2(0, -2);
        ps.Emit(1);
        ps.Transform.Position = new Vector3(-5, -5, 0); // the emitter moves on; the particle does not follow

        rt.RunFrames(30, 1f / 60);
        var p = ps.Particles[0];
        Assert.Equal(2f, p.Position.X, 3);
        Assert.True(p.Position.Y > 3f, "it first flies up");
        // Half a second has passed, so the speed is 2 − 2 · 0.5 = 1, still upwards.
        Assert.Equal(2f - 2f * 0.5f, p.Velocity.Y, 2);
        Assert.InRange(p.Position.Y, 3.7f, 3.8f); // 3 + 2·0.5 − ½·2·0.5²
        Assert.Equal(0.5f, p.Life01, 2);

        // 61 frames in all, one more than the lifetime of 60, so rounding in the summed time
        // cannot keep the particle alive.
        rt.RunFrames(31, 1f / 60);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_stop_lets_particles_finish()
    {
        using var rt = new Runtime();
        var ps = NewSystem(rt, pool: 200);
        // A life of 10 s outlasts both runs and the pool of 200 exceeds the 30 expected, so the
        // count shows emission alone.
        ps.LifetimeMin = ps.LifetimeMax = 10f;
        ps.EmissionRate = 30f;
        ps.Play();
        rt.RunFrames(60, 1f / 60);
        Assert.InRange(ps.AliveCount, 29, 31);

        ps.Stop();
        int alive = ps.AliveCount;
        rt.RunFrames(60, 1f / 60);
        Assert.Equal(alive, ps.AliveCount);
    }

    [Fact]
    public void Paused_time_freezes_particles()
    {
        using var rt = new Runtime();
        var ps = NewSystem(rt);
        ps.Emit(1);
        rt.Time.TimeScale = 0f;
        // Two seconds of frames, twice the lifetime, would kill the particle if ageing ignored
        // TimeScale.
        rt.RunFrames(120, 1f / 60);
        Assert.Equal(1, ps.AliveCount);
        Assert.Equal(new Vector2(2, 3), ps.Particles[0].Position);
    }

    [Fact]
    public void Colour_and_size_go_from_start_to_end_over_a_life()
    {
        using var rt = new Runtime();
        var ps = NewSystem(rt);
        ps.StartColor = new Color(1, 0, 0, 1);
        ps.EndColor = new Color(0, 0, 1, 0);
        ps.StartSize = 0.4f;
        ps.EndSize = 0f;
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), ps.ColorAt(0.5f));
        // The argument is the share of life already spent: 0.4 · (1 − 0.75) = 0.1.
        Assert.Equal(0.1f, ps.SizeAt(0.75f), 4);
    }

    [Fact]
    public void Effects_do_not_draw_from_the_game_random_source()
    {
        var script = new ScriptedRandom(0.3f, 0.7f);
        using var rt = new Runtime(new RuntimeOptions { Random = script });
        var ps = NewSystem(rt);
        // A full circle of angles makes emission need random values, yet both scripted ones must
        // remain.
        ps.AngleMin = 0;
        ps.AngleMax = 360;
        ps.Emit(10);
        rt.RunFrames(5);
        Assert.Equal(2, script.Remaining);
    }
}
