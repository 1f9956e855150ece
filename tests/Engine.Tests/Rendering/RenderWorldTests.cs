/*
 * Checks that render lists and the main camera are kept per runtime. New objects join the current
 * runtime, which is the one constructed last or the one that last ran a frame, so the order of
 * construction in each test decides who owns what. Put and Burst rely on this and take no runtime.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Each runtime draws only its own sprites, particles and camera.</summary>
public class RenderWorldTests
{
    /// <summary>
    /// Shared by the sprites of every runtime here, so the lists can differ only by renderer.
    /// </summary>
    private static readonly Sprite Dot = new(new Texture(new PixelImage(2, 2), "dot"));

    private static SpriteRenderer Put(string name)
    {
        var r = SceneObject.Create(name, Vector3.Zero).AddComponent<SpriteRenderer>();
        r.Sprite = Dot;
        return r;
    }

    [Fact]
    public void Sprites_particles_and_the_camera_belong_to_the_runtime_they_were_made_in()
    {
        using var a = new Runtime();
        var spriteA = Put("A");
        var particlesA = SceneObject.Create("SparksA", Vector3.Zero).AddComponent<ParticleSystem>();
        var cameraA = SceneObject.Create("CameraA", Vector3.Zero).AddComponent<Camera>();

        using var b = new Runtime();
        var spriteB = Put("B");
        var cameraB = SceneObject.Create("CameraB", Vector3.Zero).AddComponent<Camera>();

        Assert.Equal([spriteA], a.Render.Sprites);
        Assert.Equal([spriteB], b.Render.Sprites);
        Assert.Equal([particlesA], a.Render.Particles);
        Assert.Empty(b.Render.Particles);
        Assert.Same(cameraA, a.Render.MainCamera);
        Assert.Same(cameraB, b.Render.MainCamera);
        Assert.Same(cameraB, Camera.Main); // the current runtime's
        // Running a frame makes its runtime current again, which is what moves Camera.Main from
        // cameraB to cameraA.
        a.Frame(1f / 60);
        Assert.Same(cameraA, Camera.Main);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_renderer_that_stops_being_live_leaves_the_list_and_the_first_live_camera_stays_main(string how)
    {
        using var rt = new Runtime();
        var first = Put("First");
        var second = Put("Second");
        var mainCamera = SceneObject.Create("Main", Vector3.Zero).AddComponent<Camera>();
        var spare = SceneObject.Create("Spare", Vector3.Zero).AddComponent<Camera>();
        // Each case ends the live state of one sprite and of the main camera, leaving second and
        // spare untouched.
        switch (how)
        {
            case "disable": first.Enabled = false; mainCamera.Enabled = false; break;
            case "deactivate": first.SceneObject.SetActive(false); mainCamera.SceneObject.SetActive(false); break;
            default: rt.DestroyImmediate(first.SceneObject); rt.DestroyImmediate(mainCamera.SceneObject); break;
        }
        Assert.Equal([second], rt.Render.Sprites);
        Assert.Null(rt.Render.MainCamera); // the next camera to become live takes over, not one already live
        // Switching off and on makes the spare become live anew, which is the moment a camera can
        // claim the empty place.
        spare.Enabled = false;
        spare.Enabled = true;
        Assert.Same(spare, rt.Render.MainCamera);
    }

    /// <summary>
    /// Returns the starting velocities of a new system's particles. The full circle of angles makes
    /// them depend on random values, so equal arrays mean equal random sequences.
    /// </summary>
    private static Vector2[] Burst()
    {
        var ps = SceneObject.Create("Sparks", Vector3.Zero).AddComponent<ParticleSystem>();
        ps.AngleMin = 0;
        ps.AngleMax = 360;
        ps.Emit(5);
        var velocities = new Vector2[ps.AliveCount];
        for (int i = 0; i < velocities.Length; i++) velocities[i] = ps.Particles[i].Velocity;
        return velocities;
    }

    [Fact]
    public void Effects_of_a_runtime_do_not_change_with_the_effects_other_runtimes_made()
    {
        Vector2[] alone;
        // The first burst is dropped so that the second system of a runtime is compared, which
        // also covers how systems within one runtime follow each other.
        using (new Runtime()) { _ = Burst(); alone = Burst(); }

        using var other = new Runtime();
        // Seven extra systems would shift any counter or random source shared between runtimes,
        // and the comparison below would fail.
        for (int i = 0; i < 7; i++) _ = Burst(); // another runtime's systems in between
        using (new Runtime()) { _ = Burst(); Assert.Equal(alone, Burst()); }
    }
}
