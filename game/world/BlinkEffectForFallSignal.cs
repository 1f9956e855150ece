using Engine;

/// <summary>Blinks the warning sign: alpha = sin(game time × speed), negative showing as clear.</summary>
public class BlinkEffectForFallSignal : Behaviour
{
    public SpriteRenderer? sprite;
    public float speed = 7f;

    protected override void Start() => sprite ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (sprite == null) return;
        var c = sprite.Color;
        sprite.Color = c with { A = Math.Clamp(MathF.Sin(Time.GameTime * speed), 0f, 1f) };
    }
}
