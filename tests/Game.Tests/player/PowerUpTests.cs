/*
 * Exercises the magnet and the shield on a live cat inside a gameplay fixture, checking timers,
 * sprites, sounds, broadcasts and collisions. Tests stand the cat on a platform, set gamePlayed
 * where a live run matters, and send MagnetStateBool, ShieldStateBool or EndGame through
 * EventsController instead of playing a real pickup. They then step frames with _f.Frames, 60 to
 * the second, and read the result from the cat, its magnet or its shield. The constructor also
 * records magnet broadcasts, so a test can tell its own messages from those the game sends.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Scenes;
using SkyHopper.Tests.Gameplay;

namespace SkyHopper.Tests.PowerUps;

/// <summary>The magnet, the shield and their effects on the cat, on the real cat template.</summary>
public sealed class PowerUpTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture's world is ready when the
    /// GameController object is made.
    /// </summary>
    private readonly GameplayFixture _f = new();
    private readonly GameController _game;
    /// <summary>
    /// Holds values in the order they were sent, including the ones a test broadcasts itself.
    /// </summary>
    private readonly List<bool> _magnetBroadcasts = [];
    /// <summary>
    /// Kept in a field because Dispose must hand RemoveListener the very delegate that was added; a
    /// second lambda with the same text would be a different one.
    /// </summary>
    private readonly Action<bool> _onMagnet;

    public PowerUpTests()
    {
        _game = new SceneObject("GameController").AddComponent<GameController>();
        _onMagnet = v => _magnetBroadcasts.Add(v);
        EventsController.AddListener(EventsType.MagnetStateBool, _onMagnet);
    }

    public void Dispose()
    {
        // EventsController is static, so a listener left behind would outlive this test and go on
        // recording.
        EventsController.RemoveListener(EventsType.MagnetStateBool, _onMagnet);
        _f.Dispose();
    }

    /// <summary>The cat at rest on a platform in lane 1, row 0.</summary>
    private PlayerController StandingCat()
    {
        // The platform has to be there before the cat so that it has ground under it; the two
        // frames let it come to rest.
        _f.Platform(1, 0);
        var cat = _f.Cat(1, 0);
        _f.Frames(2);
        return cat;
    }

    /// <summary>
    /// Counts from the fixture's whole list of played sounds, so the result covers everything since
    /// the test began, not just the latest step.
    /// </summary>
    private int Played(string sound) => _f.SoundsPlayed().Count(s => s == sound);

    [Fact]
    public void Magnet_time_does_not_run_while_no_run_is_live()
    {
        var cat = StandingCat();
        _game.gamePlayed = false;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        _f.Frames(300); // five seconds paused
        // Exact equality is intended: even one counted frame would bring the value below 10.
        Assert.Equal(10f, cat.magnet!.magnetTime);
        _game.gamePlayed = true;
        _f.Frames(60);
        // Sixty live frames take one second from 10. The 0.05 margin either way is three frames'
        // worth.
        Assert.InRange(cat.magnet!.magnetTime, 8.95f, 9.05f);
    }

    [Fact]
    public void A_second_magnet_restores_the_time_without_a_second_pickup_animation()
    {
        var cat = StandingCat();
        _game.gamePlayed = true;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        // 480 frames are 8 seconds, which leaves about 2 of the 10.
        _f.Frames(8 * 60);
        Assert.InRange(cat.magnet!.magnetTime, 1.9f, 2.1f);
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        // Read with no frame in between, so the broadcast itself must refill the time before it
        // returns.
        Assert.Equal(10f, cat.magnet!.magnetTime);
        _f.Frames(60);
        // Both pickups play the activation sound, but the sound tied to the arrival at the neck
        // must not repeat while the magnet is already on.
        Assert.Equal(2, Played("MagnetActivation"));
        Assert.Equal(1, Played("MagnetWhenActivated")); // the picture flew to the neck once
        Assert.True(cat.magnetState);
    }

    [Fact]
    public void The_magnet_picture_rises_above_the_head_and_settles_at_the_neck()
    {
        var cat = StandingCat();
        _game.gamePlayed = true;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        var picture = cat.magnet!.magnetVisualEffectTransform!;
        var sprite = cat.magnet!.magnetVisualEffectSprite!;
        float feet = cat.Transform.Position.Y;
        // Sampled straight after the broadcast, before any frame, so a first step of the flight
        // made during the broadcast is already in it.
        float first = picture.Position.Y - feet, highest = first, last = first;
        int shown = 0;
        // The limit of 60 keeps a picture that never hides from hanging the test; the count then
        // fails the range check below.
        while (sprite.Enabled && shown < 60)
        {
            // Sampled before the frame is stepped, so after the loop it holds the height in the
            // last frame where the picture was visible.
            last = picture.Position.Y - feet;
            highest = MathF.Max(highest, last);
            _f.Frames(1);
            shown++;
        }
        // Rising 0.7 at 0.12 a frame takes 6 frames, and falling 0.83 to −0.13 takes 7, so about
        // 13 are expected.
        Assert.InRange(shown, 10, 20); // up 0.7 and down to −0.13 at 0.12 a frame
        float centre = -SkyHopper.Art.CatRig.FeetY; // heights are measured from the cat's body centre, like the hat's
        Assert.InRange(first, centre, centre + 0.13f); // from the body centre, one step up already
        Assert.True(highest > centre + SkyHopper.Art.CatRig.HeadTop(0), "it flies up above the head");
        Assert.InRange(last, 0.15f, centre); // it comes to rest at the neck, between the feet and the body centre
        Assert.True(cat.magnet!.magnetAura!.Enabled);
    }

    [Fact]
    public void The_aura_flickers_in_the_last_seconds_and_pulses_again_when_the_time_is_renewed()
    {
        var cat = StandingCat();
        _game.gamePlayed = true;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        var aura = cat.magnet!.magnetAura!;
        // Steps first and samples after, so the alpha from before the call does not count.
        // Starting at 1 means a fully opaque aura returns 1.
        float Lowest(int frames)
        {
            float low = 1f;
            for (int i = 0; i < frames; i++)
            {
                _f.Frames(1);
                low = MathF.Min(low, aura.Color.A);
            }
            return low;
        }
        _f.Frames(60);
        float first = Lowest(60);
        Assert.True(first >= 0.5f, "a pulsing aura stays between 0.5 and 1: " + first);
        // With the 120 frames already run this makes 480, or 8 of the 10 seconds.
        _f.Frames(6 * 60); // 2 s left
        // One cycle of sin(6t) lasts about 1.05 s and is negative for half of it, so a window of
        // 60 frames is bound to meet the dark half wherever it starts.
        Assert.Equal(0f, Lowest(60)); // flickering: sin(6t) below 0 shows nothing
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        // Two seconds from a full clock cover 10 down to 8, well clear of the flicker, so one zero
        // alpha here would mean that the old phase was still running.
        float renewed = Lowest(120);
        Assert.True(renewed >= 0.5f, "renewed: back to the pulse: " + renewed);
        Assert.True(aura.Enabled);
    }

    [Fact]
    public void At_the_end_of_its_time_the_magnet_switches_off_with_one_broadcast()
    {
        var cat = StandingCat();
        _game.gamePlayed = true;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        Assert.True(cat.magnetState);
        Assert.True(cat.magnet!.circle!.Enabled);
        // One second more than the magnet lasts, so a switch-off repeated on later frames would
        // show up as extra entries in the list.
        _f.Frames(11 * 60);
        // The true is the test's own broadcast; the false has to come from the magnet when its
        // time runs out.
        Assert.Equal([true, false], _magnetBroadcasts);
        Assert.False(cat.magnetState);
        Assert.False(cat.magnet!.magnetState);
        Assert.False(cat.magnet!.circle.Enabled);
        Assert.Contains("MagnetWhenActivated", _f.SoundsStopped());
        Assert.Equal(0, _f.ErrorCount);
    }

    /// <summary>The standing cat after a live run that ended one second after it took a magnet.</summary>
    private PlayerController RunEndedWithTheMagnetOn()
    {
        var cat = StandingCat();
        _game.gamePlayed = true;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        // Leaves about 9 seconds on the clock when the run ends, so a clock that survived would
        // still have plenty of time to do damage in the tests that use this.
        _f.Frames(60);
        EventsController.Broadcast(EventsType.EndGame);
        return cat;
    }

    [Fact]
    public void A_run_that_ends_with_the_magnet_on_does_not_leave_a_second_clock_running()
    {
        var cat = RunEndedWithTheMagnetOn();
        Assert.False(cat.magnet!.magnetState);
        Assert.Contains("MagnetWhenActivated", _f.SoundsStopped()); // the looping hum ends with the run
        Assert.False(cat.magnet!.magnetAura!.Enabled);
        EventsController.Broadcast(EventsType.MagnetStateBool, true); // the next run's magnet
        _f.Frames(60);
        Assert.InRange(cat.magnet!.magnetTime, 8.95f, 9.05f); // one clock: one second gone, not two
    }

    /// <summary>A small pickup trigger at <paramref name="at"/> that names a cell far from the cat's (lane 3, row 9).</summary>
    private static SceneObject FarCellPickup(string tag, Vector3 at)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = at;
        var c = o.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = 0.2f;
        var p = o.AddComponent<PickUpState>();
        // The cat stands in lane 1, row 0, so a pickup that claims lane 3, row 9 cannot be
        // collected by matching cells. Whatever moves or collects it must be the magnet.
        p.sideState = 3;
        p.upState = 9;
        return o;
    }

    [Fact]
    public void The_magnet_pulls_coins_and_good_food_but_not_bad_food()
    {
        var cat = StandingCat();
        _game.gamePlayed = true;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        var catPos = cat.Transform.Position;
        // Coin and good food start about 1.34 from the cat (0.6 across, 1.2 up) and the bad food
        // 1.2 straight above, so all three begin outside the 1.0 checked below.
        var coin = FarCellPickup("Coin", catPos + new Vector3(0.6f, 1.2f, 0f));
        var food = FarCellPickup("GoodFood", catPos + new Vector3(-0.6f, 1.2f, 0f));
        var bad = FarCellPickup("BadFood", catPos + new Vector3(0f, 1.2f, 0f));
        var badStart = bad.Transform.Position;
        _f.Frames(6);
        // Either outcome proves the pull: the pickup was already collected, or it came at least
        // 0.34 nearer within six frames.
        Assert.True(coin.IsDestroyed || Vector3.Distance(coin.Transform.Position, catPos) < 1.0f);
        Assert.True(food.IsDestroyed || Vector3.Distance(food.Transform.Position, catPos) < 1.0f);
        Assert.False(bad.IsDestroyed);
        // The position must be exactly unchanged; a slight pull would already fail.
        Assert.Equal(badStart, bad.Transform.Position);
    }

    [Fact]
    public void A_second_shield_while_on_does_nothing()
    {
        var cat = StandingCat();
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        _f.Frames(30);
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        _f.Frames(30);
        // Unlike the magnet, whose second pickup plays its activation sound again, a repeated
        // shield must stay silent.
        Assert.Equal(1, Played("ShieldActivate"));
        Assert.True(cat.shield!.shieldState);
        Assert.True(cat.shieldState);
    }

    [Fact]
    public void The_hat_sits_by_skin_family_and_facing()
    {
        // Set before the cat is created, so the cat starts out in this skin.
        _game.currentSkin = 5;
        var cat = StandingCat();
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        _f.Frames(30); // rises spinning above the head, drops onto it
        var hat = cat.shield!.Transform;
        // The last argument is a number of decimal places, so the offset must match to four of
        // them.
        Assert.Equal(-0.075f, hat.LocalPosition.X, 4);
        Assert.Equal(0.364f, hat.LocalPosition.Y, 4);
        Assert.Equal(new Vector3(0f, 180f, 0f), hat.LocalEulerAngles);
        Assert.True(cat.shield!.spRenderer!.Enabled);

        // Index 5 is the skin chosen above, so this flips the armature the hat is placed against.
        // The X offset goes from −0.075 to 0.065, not to a plain mirror image, while the height
        // stays the same.
        cat.armatureComponents[5]!.FlipX = true; // as after a right jump
        cat.shield!.FlipShield();
        Assert.Equal(0.065f, hat.LocalPosition.X, 4);
        Assert.Equal(0.364f, hat.LocalPosition.Y, 4);
        Assert.Equal(Vector3.Zero, hat.LocalEulerAngles);
    }

    [Fact]
    public void A_shield_picked_up_in_flight_stays_hidden_until_the_flight_ends()
    {
        var cat = StandingCat();
        // The flag must be up before the broadcast, as the pickup has to find the cat already
        // flying.
        cat.isFlying = true;
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        // Other tests allow the same 30 frames for the hat to land, so a hidden sprite here is due
        // to the flight and not to checking too early.
        _f.Frames(30);
        Assert.False(cat.shield!.spRenderer!.Enabled);
        // Called by hand with true to stand for the end of the flight, which this test does not
        // play out.
        cat.shield!.ShowHideSpriteForFlyBoost(true);
        Assert.True(cat.shield!.spRenderer.Enabled);
    }

    [Fact]
    public void A_lost_shield_falls_away_and_hides_but_a_new_one_during_the_fall_stays_visible()
    {
        var cat = StandingCat();
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        _f.Frames(30);
        EventsController.Broadcast(EventsType.ShieldStateBool, false);
        Assert.Equal(1, Played("ShieldDeactivate"));
        // Long enough for the hat to be detached but short of the end of the fall, so the next
        // broadcast arrives in the middle of it.
        _f.Frames(20);
        Assert.Null(cat.shield!.Transform.Parent); // falling on its own
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        // If the first fall were still running it could hide or detach the new hat, so state,
        // sprite and parent are all checked after this wait.
        _f.Frames(40);
        Assert.True(cat.shield!.shieldState);
        Assert.True(cat.shield!.spRenderer!.Enabled);
        Assert.NotNull(cat.shield!.Transform.Parent);

        EventsController.Broadcast(EventsType.ShieldStateBool, false);
        // 150 frames are 2.5 seconds, half a second beyond the fall, which leaves time for the hat
        // to be hidden and attached again.
        _f.Frames(150); // two seconds of falling, then hidden and put back under the cat
        Assert.False(cat.shield!.spRenderer.Enabled);
        Assert.NotNull(cat.shield!.Transform.Parent);
    }

    /// <summary>A falling-object-like enemy: one trigger tagged "Enemy" on the cat's body.</summary>
    private static SceneObject Enemy(PlayerController cat)
    {
        // It has no script of its own: the tag and the overlapping trigger are all the cat has to
        // react to.
        var o = new SceneObject("frog") { Tag = "Enemy" };
        o.Transform.Position = cat.Transform.Position + new Vector3(0f, 0.3f, 0f);
        var c = o.AddComponent<BoxCollider2D>();
        c.IsTrigger = true;
        c.Size = new Vector2(0.4f, 0.4f);
        return o;
    }

    [Fact]
    public void A_shielded_cat_survives_one_enemy_and_not_the_second()
    {
        _game.gamePlayed = true;
        var cat = StandingCat();
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        _f.Frames(30);
        var first = Enemy(cat);
        // A few frames let the physics notice the overlap and the cat respond to it.
        _f.Frames(3);
        Assert.True(first.IsDestroyed);
        Assert.False(cat.shieldState);
        Assert.True(_game.gamePlayed);
        Enemy(cat);
        _f.Frames(3);
        Assert.False(_game.gamePlayed); // the second one ends the run
    }

    [Fact]
    public void A_run_that_ends_with_a_shield_on_starts_the_next_run_without_one()
    {
        _game.gamePlayed = true;
        var cat = StandingCat();
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        _f.Frames(30);
        Assert.True(cat.shieldState);
        EventsController.Broadcast(EventsType.EndGame);
        // Starts the next run without any shield broadcast from the test, so clearing the old
        // shield is left to the game.
        _game.PlayButton();
        _f.Frames(2);
        Assert.False(cat.shield!.spRenderer!.Enabled); // no hat shows
        Assert.False(cat.shieldState);
        Enemy(cat);
        _f.Frames(3);
        Assert.False(_game.gamePlayed); // so the first hit of the new run ends it
    }

    [Fact]
    public void A_run_that_ends_with_the_magnet_on_starts_the_next_run_without_it()
    {
        var cat = RunEndedWithTheMagnetOn();
        _game.PlayButton();
        _f.Frames(2);
        Assert.False(cat.magnetState);

        // A coin of another cell that touches the cat stays: only a magnet collects outside the cat's cell.
        var coin = FarCellPickup("Coin", cat.Transform.Position + new Vector3(0f, 0.3f, 0f));
        _f.Frames(3);
        Assert.False(coin.IsDestroyed);

        // The ended run's clock is gone too: it does not switch a magnet off later in this run.
        _magnetBroadcasts.Clear();
        // Ten seconds outlast the roughly 9 left on the old clock. The list was cleared first, so
        // a single late switch-off would show.
        _f.Frames(10 * 60);
        Assert.Empty(_magnetBroadcasts);
    }

    /// <summary>
    /// Exactly one protection is on in each case, so shield and flight are each shown to smash the
    /// animal without the other's help.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_smashed_jumping_animal_goes_whole(bool shielded, bool flying)
    {
        _game.gamePlayed = true;
        var cat = StandingCat();
        if (shielded)
        {
            EventsController.Broadcast(EventsType.ShieldStateBool, true);
            _f.Frames(30);
        }
        cat.isFlying = flying;
        var template = _f.Rt.Templates.Load(WorldTemplates.EnemyAnimalPath)!;
        var animal = Engine.World.Instantiate(template, cat.Transform.Position + new Vector3(0f, 0.3f, 0f), Vector3.Zero);
        // A single entry leaves the animal only one side to jump to, so the test plays out the
        // same way each time.
        animal.GetComponent<EnemyAnimalJump>()!.jumpSide = [jumpState.sideLeft];
        _f.Frames(3);
        Assert.True(_game.gamePlayed);
        Assert.True(animal.IsDestroyed, "the whole animal goes, not only its hit trigger");
        // Searches the whole world as well, so an animal component left on any other object would
        // also be found.
        Assert.Null(Engine.World.FindObjectOfType<EnemyAnimalJump>());
    }
}
