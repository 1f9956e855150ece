using System.Numerics;
using Engine;

/// <summary>
/// The pleading cat on the revive screen: a slow breath (scale) and a small sway (rotation) while shown.
/// </summary>
public class SaveMeCatAnimation : Behaviour
{
    /// <summary>Resting scale of the picture.</summary>
    public float baseScale = 1f;

    /// <summary>Breaths per second and the sway's largest angle in degrees.</summary>
    public float breathRate = 1.2f;
    public float swayDegrees = 6f;

    private float _shownAt;

    protected override void OnEnable() => _shownAt = Time.GameTime;

    protected override void Update()
    {
        float t = Time.GameTime - _shownAt;
        float breath = 1f + 0.05f * MathF.Sin(t * breathRate * MathF.Tau);
        // The picture pops in over its first fifth of a second.
        float pop = MathF.Min(1f, t / 0.2f);
        float s = baseScale * breath * (0.6f + 0.4f * pop);
        Transform.LocalScale = new Vector3(s, s, 1f);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, swayDegrees * MathF.Sin(t * 1.7f));
    }
}
