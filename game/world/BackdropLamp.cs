using Engine;
using SkyHopper.Art;

/// <summary>A backdrop lamp: its iron arm reaches the wall on its own side of the alley, chosen from where it was laid.</summary>
public class BackdropLamp : Behaviour
{
    public SpriteRenderer? body;

    protected override void Start()
    {
        if (body != null) body.Sprite = Transform.Position.X > 0f ? GameArt.LampRight : GameArt.Lamp;
    }
}
