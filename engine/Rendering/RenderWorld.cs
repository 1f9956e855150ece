namespace Engine;

/// <summary>
/// What one runtime's window draws in world space: the live sprite renderers and particle systems (in
/// the order they became live) and the main camera. It sits beside the user-interface system; each
/// runtime has its own, so two runtimes in one process never see each other's pictures.
/// </summary>
public sealed class RenderWorld
{
    // Particle systems seed their private random numbers from this sequence, so a runtime's effects
    // do not depend on how many systems other runtimes of the process have made.
    private uint _particleSeed = 0x9E3779B9u;

    internal RenderWorld() { }

    /// <summary>Renderers that are live (enabled on active objects), oldest first.</summary>
    internal List<SpriteRenderer> Sprites { get; } = [];

    /// <summary>Particle systems that are live, oldest first.</summary>
    internal List<ParticleSystem> Particles { get; } = [];

    /// <summary>
    /// The camera the window draws through: the first to become live, while it stays live. When it stops,
    /// the next camera to become live takes its place.
    /// </summary>
    public Camera? MainCamera { get; internal set; }

    internal uint NextParticleSeed()
    {
        _particleSeed = _particleSeed * 747796405u + 2891336453u;
        return _particleSeed | 1u;
    }
}
