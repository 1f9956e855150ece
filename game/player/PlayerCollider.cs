using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// The cat's contact handler. Recognises what the cat touches by the other object's tag and turns it
/// into event-bus messages and run-controller calls: pickups (collected only in the cat's own cell, or
/// anywhere while the magnet is on; bad food only in the cell), deadly objects, the level loader, and
/// landings on platforms, whose reactions it starts on the platform. Holds no state of its own.
/// </summary>
/// <remarks>
/// It sits on the object of the cat's contact box: that one solid box both lands on platforms and
/// reports the trigger items it passes through. The cat has no second collider of its own, which would
/// report every pickup twice.
/// </remarks>
public class PlayerCollider : Behaviour
{
    /// <summary>The cat's body (read for its velocity).</summary>
    public Rigidbody2D? rb;

    /// <summary>The cat's picture, which dips with the platform it lands on.</summary>
    public Transform? spriteTransform;

    /// <summary>Burst when the shielded or flying cat smashes an enemy.</summary>
    public ParticleSystem? ketchupParticle;

    /// <summary>Particles in one ketchup burst.</summary>
    public int ketchupBurst = 24;

    public PlayerController? controller;

    private static SoundsAndMusicHolder? Sounds => SoundsAndMusicHolder.Instance;

    protected override void Awake()
    {
        rb ??= GetComponentInParent<Rigidbody2D>();
        controller ??= GetComponentInParent<PlayerController>();
    }

    // ----- Triggers -------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other) => TriggerContact(other);

    protected override void OnCollisionEnter(Collider other) => Landing(other);

    protected override void OnCollisionExit(Collider other) => Leaving(other);

    /// <summary>Another collider entered the cat's contact box: acts by its tag.</summary>
    public void TriggerContact(Collider other)
    {
        var c = controller;
        if (c == null || other == null) return;
        var item = other.SceneObject;
        if (item.IsDestroyed) return;

        switch (item.Tag)
        {
            case ContactTags.Dead:
                if (!c.isFlying) GameController.Instance?.LoseGame();
                break;

            case ContactTags.Enemy:
                if (!c.shieldState && !c.isFlying) { GameController.Instance?.LoseGame(); break; }
                ketchupParticle?.Emit(ketchupBurst);
                EventsController.Broadcast(EventsType.ShieldStateBool, false);
                // A jumping animal's trigger is a child of the animal: the whole animal goes, or it would
                // hop on as a harmless ghost. A falling object is its own trigger.
                var animal = item.GetComponentInParent<EnemyAnimalJump>();
                World.Destroy(animal != null ? animal.SceneObject : item);
                break;

            case ContactTags.Spider:
                if (!c.shieldState && !c.isFlying) { GameController.Instance?.LoseGame(); break; }
                item.GetComponentInParent<Spider>()?.VisualFallDown();
                EventsController.Broadcast(EventsType.ShieldStateBool, false);
                break;

            case ContactTags.Coin:
                Sounds?.PlaySound(SoundsConstant.SoundIds.Coin);
                if (Matches(item, c, magnetCollects: true))
                {
                    EventsController.Broadcast(EventsType.AddCoinInt, 1);
                    Collect(item);
                }
                break;

            case ContactTags.GoodFood:
                Sounds?.PlaySound(SoundsConstant.SoundIds.Salmon);
                if (Matches(item, c, magnetCollects: true))
                {
                    EventsController.Broadcast(EventsType.AddFoodInt, 15);
                    Collect(item);
                }
                break;

            case ContactTags.BadFood:
                Sounds?.PlaySound(SoundsConstant.SoundIds.Broccoli);
                if (Matches(item, c, magnetCollects: false))
                {
                    EventsController.Broadcast(EventsType.PlayerShake);
                    EventsController.Broadcast(EventsType.AddFoodInt, -10);
                    Collect(item);
                }
                break;

            case ContactTags.Shield:
                if (Matches(item, c, magnetCollects: true))
                {
                    EventsController.Broadcast(EventsType.ShieldStateBool, true);
                    Collect(item);
                }
                break;

            case ContactTags.Magnet:
                if (Matches(item, c, magnetCollects: true))
                {
                    EventsController.Broadcast(EventsType.MagnetStateBool, true);
                    Collect(item);
                }
                break;

            case ContactTags.FlyBoost:
                if (Matches(item, c, magnetCollects: true))
                {
                    // The cat is centred on the item before it takes off. The whole cat moves (its body's
                    // object), not only the contact box: the box is a child of the body, and shifting it
                    // alone would leave it beside the cat for the whole flight.
                    var cat = (rb != null ? rb.Transform : c.Transform);
                    var p = cat.Position;
                    cat.Position = new Vector3(item.Transform.Position.X, p.Y, 0f);
                    EventsController.Broadcast(EventsType.FlyBoost);
                    EventsController.Broadcast(EventsType.AddFoodInt, 15);
                    Collect(item);
                }
                break;

            case ContactTags.LevelLoader:
                EventsController.Broadcast(EventsType.LoadLevelPart);
                World.Destroy(item);
                break;
        }
    }

    /// <summary>
    /// The item lies in the cat's cell (which, mid-jump, is already the jump's destination), or the
    /// magnet is on and may collect it. An item without <see cref="PickUpState"/> is a content error.
    /// </summary>
    private static bool Matches(SceneObject item, PlayerController c, bool magnetCollects)
    {
        var state = item.GetComponentInParent<PickUpState>();
        if (state == null)
        {
            Log.Error("Pickup '" + item.Name + "' (" + item.Tag + ") has no PickUpState; the level content is broken.");
            return false;
        }
        if (magnetCollects && c.magnetState) return true;
        return state.sideState == c.sideState && state.upState == c.upState;
    }

    private static void Collect(SceneObject item)
    {
        // The pickup's root is the object carrying PickUpState (its collider may sit on a child).
        var state = item.GetComponentInParent<PickUpState>();
        World.Destroy(state != null ? state.SceneObject : item);
    }

    // ----- Landing and leaving --------------------------------------------------------------------

    /// <summary>A solid contact began: a landing on a platform starts its reaction.</summary>
    public void Landing(Collider other)
    {
        var c = controller;
        if (rb == null || c == null || other == null) return;
        var platform = other.SceneObject.GetComponent<Platform>();
        if (platform == null) return;
        // Only a falling (or still) cat in the platform's own lane lands; brushing a neighbour's edge or
        // passing up through a platform starts nothing.
        if (rb.Velocity.Y > 0f || c.sideState != platform.sideState) return;

        switch (other.SceneObject.Tag)
        {
            case ContactTags.DestroyPlatform:
                Sounds?.PlaySound(SoundsConstant.SoundIds.DestroyPlatform);
                c.upState -= 1;
                platform.DestroyPlatformEffect();
                break;

            case ContactTags.TimePlatform:
                platform.StartRoutine(platform.PlatformMove(spriteTransform));
                platform.StartRoutine(platform.TimerPlatformEffect());
                break;

            case ContactTags.SuperJumpPlatform:
                platform.StartRoutine(platform.PlatformMove(null));
                EventsController.Broadcast(EventsType.SuperJump);
                EventsController.Broadcast(EventsType.SuperJumpEffectTransform, platform.Transform);
                break;

            case ContactTags.CasualPlatform:
            case ContactTags.DestroyAfterJumpPlatform:
                platform.StartRoutine(platform.PlatformMove(spriteTransform));
                break;
        }
    }

    /// <summary>A solid contact ended: a break-after-jump platform the cat has just jumped from goes.</summary>
    public void Leaving(Collider other)
    {
        var c = controller;
        if (c == null || other == null || !other.SceneObject.CompareTag(ContactTags.DestroyAfterJumpPlatform)) return;
        var platform = other.SceneObject.GetComponent<Platform>();
        if (platform == null) return;
        // Only the platform the cat has just jumped from goes.
        if (platform.sideState == c.previousSideState && platform.upState == c.previousUpState)
            World.DestroyImmediate(platform.SceneObject);
    }
}
