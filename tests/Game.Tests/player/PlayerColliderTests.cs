/*
 * Checks how the cat's contact handler reacts to pickups, hazards, the level loader and platforms.
 * Each test builds a fixture with a level and a cat in a chosen cell, then makes a collider and
 * passes it to TriggerContact, Landing or Leaving by hand. Results are read from the fixture's
 * recorded events, sounds, scores and errors, from the cat's own state, and from the shared
 * GameController, whose gamePlayed flag turns false on a loss. Many reactions are checked at once,
 * while others need frames to run first, so the Frames calls are part of what is tested.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;


/// <summary>
/// The contact handler driven directly (the physics is switched off for the cat, so only the contacts a
/// test makes happen).
/// </summary>
public sealed class PlayerColliderTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using
    /// declaration right after taking the tuple apart. The level is created before the cat, and the
    /// cat needs no platform under it because its body does not move by itself.
    /// </summary>
    private static (GameplayFixture f, PlayerController cat, PlayerCollider contact) Cat(int lane, int row)
    {
        var f = new GameplayFixture();
        f.Level();
        var cat = f.Cat(lane, row);
        // With the body out of the simulation, a velocity set by a test stays as set and the cat
        // never drifts into a contact the test did not ask for.
        cat.rb!.Simulated = false;
        var contact = cat.GetComponentInChildren<PlayerCollider>()!;
        // Lost reads this flag, so it has to be true before any contact; otherwise every test
        // would start out as lost.
        GameController.Instance.gamePlayed = true;
        return (f, cat, contact);
    }

    /// <summary>A pickup of the catalogue at lane and row (0.5 above where its platform would be), away from the cat.</summary>
    private static Collider Item(GameplayFixture f, string path, int lane, int row)
    {
        var template = f.Rt.Templates.Load(path)!;
        var item = Engine.World.Instantiate(template, new Vector3(LaneGrid.LaneX(lane), row * LaneGrid.RowHeight + 0.7f, 0f));
        var state = item.GetComponent<PickUpState>()!;
        // The handler compares these numbers with the cat's cell, so they must be set along with
        // the position. An item placed at the right spot but with another lane or row would count
        // as lying elsewhere.
        state.sideState = lane;
        state.upState = row;
        return item.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Gives a trigger collider for a bare object that carries only the tag, or, with withSpider,
    /// the body collider of a fully built spider. In the spider case the tag argument does not
    /// reach the returned collider; its object comes from the hazard template.
    /// </summary>
    private static Collider Tagged(string tag, bool withSpider = false)
    {
        var o = new SceneObject(tag) { Tag = tag };
        if (withSpider)
        {
            var root = new SceneObject("spider root");
            HazardTemplates.BuildSpider(root);
            // The Spider component sits on the root while its spider field points to the hanging
            // body, and the body is what the cat touches. Tests climb back to the component with
            // GetComponentInParent.
            var body = root.GetComponent<Spider>()!.spider!.SceneObject;
            return body.GetComponent<Collider>()!;
        }
        var c = o.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// Meaningful only after Cat has set gamePlayed to true. The handler clears the flag during the
    /// contact itself, so the tests can ask without running a frame.
    /// </summary>
    private static bool Lost() => !GameController.Instance.gamePlayed;

    /// <summary>
    /// The coin is in cell (1, 5) and the cat in (2, 6), so both lane and row differ. The same coin
    /// is touched twice, which shows that the magnet alone decides whether a distant coin is
    /// collected.
    /// </summary>
    [Fact]
    public void A_coin_in_another_cell_only_rings_without_the_magnet()
    {
        var (f, cat, contact) = Cat(2, 6);
        using var _ = f;
        var coin = Item(f, WorldTemplates.CoinPath, 1, 5);
        contact.TriggerContact(coin);
        f.Frames(1);
        Assert.Equal(["Coin"], f.SoundsPlayed());
        Assert.DoesNotContain("AddCoin 1", f.Events);
        Assert.False(coin.SceneObject.IsDestroyed);

        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        contact.TriggerContact(coin);
        f.Frames(1);
        // The sound record runs from the start of the fixture, so the second contact is seen as a
        // second entry. The magnet's own activation sounds are filtered out by ContactSounds.
        Assert.Equal(["Coin", "Coin"], ContactSounds(f));
        Assert.Single(f.Events, e => e == "AddCoin 1");
        Assert.True(coin.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// A null sound means that the contact itself plays nothing. Shield and magnet do make a sound
    /// when they switch on, but ContactSounds leaves it out, so their expected list is empty.
    /// </summary>
    [Theory]
    [InlineData("Coin", "Coin", "AddCoin 1")]
    [InlineData("GoodFood", "Salmon", "AddFood 15")]
    [InlineData("Shield", null, "Shield True")]
    [InlineData("Magnet", null, "Magnet True")]
    public void A_pickup_in_the_cats_cell_is_collected(string kind, string? sound, string message)
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        string path = kind switch
        {
            "Coin" => WorldTemplates.CoinPath,
            "GoodFood" => WorldTemplates.GoodFoodPath + "Fish",
            "Shield" => WorldTemplates.ShieldPath,
            _ => WorldTemplates.MagnetPath,
        };
        var item = Item(f, path, 1, 3);
        bool removed = false;
        Action<SceneObject> onRemoved = o => removed |= o == item.SceneObject;
        // The bus is static and would keep this listener after the test, so it is removed in the
        // finally block even if the contact throws. It stays registered through the following
        // frame, so a message sent then is caught too.
        EventsController.AddListener(EventsType.RemoveFromMagnetListGameobject, onRemoved);
        try
        {
            contact.TriggerContact(item);
            f.Frames(1);
        }
        finally
        {
            EventsController.RemoveListener(EventsType.RemoveFromMagnetListGameobject, onRemoved);
        }
        Assert.Equal(sound == null ? [] : [sound], ContactSounds(f));
        Assert.Contains(message, f.Events);
        Assert.True(item.SceneObject.IsDestroyed);
        Assert.True(removed); // the pickup leaves the magnet's list as it goes
    }

    /// <summary>
    /// Unlike a coin, bad food must not be drawn in from another cell: with the magnet on, broccoli
    /// in (1, 5) only makes its sound, while a carrot in the cat's own cell (2, 6) costs 15 less
    /// than good food gives plus 10 more, ending at -10.
    /// </summary>
    [Fact]
    public void Bad_food_is_taken_only_in_the_cats_cell_even_with_the_magnet()
    {
        var (f, cat, contact) = Cat(2, 6);
        using var _ = f;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        var far = Item(f, WorldTemplates.BadFoodPath + "Broccoli", 1, 5);
        contact.TriggerContact(far);
        f.Frames(1);
        Assert.Equal(["Broccoli"], ContactSounds(f));
        Assert.False(far.SceneObject.IsDestroyed);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("AddFood", StringComparison.Ordinal));

        var near = Item(f, WorldTemplates.BadFoodPath + "Carrot", 2, 6);
        // Earlier entries, such as the magnet message, are skipped by this count, so the
        // comparison covers just what the carrot caused, in order: the shake first, then the food.
        int before = f.Events.Count;
        contact.TriggerContact(near);
        f.Frames(1);
        Assert.Equal(["PlayerShake", "AddFood -10"], f.Events.Skip(before));
        Assert.True(near.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The shield is switched on through the bus so that the event record shows the whole exchange.
    /// One enemy uses it up, and the second contact finds shieldState false and ends the game.
    /// </summary>
    [Fact]
    public void A_shielded_cat_smashes_an_enemy_loses_the_shield_and_the_next_enemy_kills()
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        var first = Tagged("Enemy");
        contact.TriggerContact(first);
        f.Frames(1);
        Assert.False(Lost());
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(["Shield True", "Shield False"], f.Events);
        Assert.False(cat.shieldState);
        Assert.True(contact.ketchupParticle!.AliveCount > 0);

        contact.TriggerContact(Tagged("Enemy"));
        Assert.True(Lost());
    }

    [Fact]
    public void A_flying_cat_passes_through_deadly_objects_and_smashes_enemies()
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        // Setting the flag directly gives the handler a flying cat without starting a real flight,
        // so no boost messages or movement mix into the test.
        cat.isFlying = true;
        contact.TriggerContact(Tagged("Dead"));
        var enemy = Tagged("Enemy");
        contact.TriggerContact(enemy);
        f.Frames(1);
        Assert.False(Lost());
        Assert.True(enemy.SceneObject.IsDestroyed);

        cat.isFlying = false;
        contact.TriggerContact(Tagged("Dead"));
        Assert.True(Lost());
    }

    /// <summary>
    /// Either protection is enough by itself, so each row sets one and leaves the other off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shielded_or_flying_cat_knocks_a_spider_off_its_thread(bool shield, bool flying)
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        cat.shieldState = shield;
        cat.isFlying = flying;
        var body = Tagged("Spider", withSpider: true);
        var spider = body.SceneObject.GetComponentInParent<Spider>()!;
        contact.TriggerContact(body);
        Assert.False(Lost());
        Assert.True(spider.isFalling);
        Assert.False(body.Enabled);
        // This holds in the flying row too, where no shield was on: the handler sends the message
        // for a spider hit in both cases.
        Assert.Contains("Shield False", f.Events);
        f.Frames(60);
        Assert.False(spider.SceneObject.IsDestroyed); // it falls away; it is not destroyed on contact
        Assert.True(spider.spider!.LocalPosition.Y < -5f);
        f.FramesUntil(() => spider.SceneObject.IsDestroyed, 1200);
    }

    [Fact]
    public void An_unprotected_cat_is_killed_by_a_spider()
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        contact.TriggerContact(Tagged("Spider", withSpider: true));
        Assert.True(Lost());
    }

    /// <summary>
    /// The item is moved to x -0.45, off the lane centre of -0.6, so the test can tell centring on
    /// the item from centring on the lane. The cat starts at -0.7 and must take the item's x while
    /// keeping its own height of 5.
    /// </summary>
    [Fact]
    public void A_fly_boost_item_centres_the_cat_on_it_then_boosts_and_feeds()
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        var item = Item(f, WorldTemplates.FlyBoostPath, 1, 3);
        item.Transform.Position = new Vector3(-0.45f, item.Transform.Position.Y, 0f);
        cat.Transform.Position = new Vector3(-0.7f, 5f, 0f);
        float? xAtBoost = null;
        // Recording x inside the broadcast proves the order: the cat is already centred when the
        // boost message goes out, not moved afterwards.
        Action atBoost = () => xAtBoost = cat.Transform.Position.X;
        EventsController.AddListener(EventsType.FlyBoost, atBoost);
        try
        {
            contact.TriggerContact(item);
        }
        finally
        {
            EventsController.RemoveListener(EventsType.FlyBoost, atBoost);
        }
        Assert.Equal(-0.45f, xAtBoost);
        Assert.Equal(5f, cat.Transform.Position.Y);
        // The boost sends other messages as well, so the list is narrowed to these two; their
        // order still counts.
        Assert.Equal(["FlyBoost", "AddFood 15"], f.Events.Where(e => e is "FlyBoost" or "AddFood 15"));
        Assert.True(cat.isFlying);
        f.Frames(1);
        Assert.True(item.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_level_loader_lays_a_part_and_goes()
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        var loader = Tagged("LevelLoader");
        contact.TriggerContact(loader);
        f.Frames(1);
        Assert.Equal(["LoadLevelPart"], f.Events);
        Assert.True(loader.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The bare coin has a known tag but no PickUpState, so there is no cell to compare. The
    /// handler must log that and carry on, leaving the object in place, while an unknown tag is
    /// passed over.
    /// </summary>
    [Fact]
    public void Unknown_tags_and_pickups_without_their_state_change_nothing()
    {
        var (f, cat, contact) = Cat(1, 3);
        using var _ = f;
        var other = Tagged("Untagged");
        contact.TriggerContact(other);
        var broken = Tagged("Coin");
        contact.TriggerContact(broken);
        f.Frames(1);
        Assert.Empty(f.Events);
        Assert.False(other.SceneObject.IsDestroyed || broken.SceneObject.IsDestroyed);
        Assert.False(Lost());
        Assert.Contains(f.Errors, e => e.Contains("has no PickUpState", StringComparison.Ordinal));
    }

    // ----- Landings ------------------------------------------------------------------------------

    [Fact]
    public void A_breaking_platform_under_a_rising_cat_does_nothing_under_a_falling_one_it_gives_way()
    {
        var (f, cat, contact) = Cat(2, 6);
        using var _ = f;
        var level = LevelController.Instance!;
        var platform = f.Platform(2, 6, "DestroyPlatform");
        // The sign of the vertical velocity separates the two halves of the test: 3 is a cat
        // passing upwards through the platform, -3 one coming down on it.
        cat.rb!.Velocity = new Vector2(0f, 3f);
        contact.Landing(platform.box!);
        Assert.Equal(6, cat.upState);
        Assert.True(platform.box!.Enabled);
        Assert.True(level.PlatformExist(2, 6));

        cat.rb.Velocity = new Vector2(0f, -3f);
        int previous = cat.previousUpState;
        contact.Landing(platform.box);
        Assert.Equal(5, cat.upState);
        Assert.Equal(previous, cat.previousUpState); // lowered directly, no row change recorded
        Assert.Empty(f.Scores);
        Assert.Equal(["DestroyPlatform"], f.SoundsPlayed());
        Assert.False(level.PlatformExist(2, 6));
        Assert.False(platform.box.Enabled);
    }

    /// <summary>
    /// Cat and platform share row 6 but not the lane, as when the cat brushes a neighbour's edge.
    /// The 40 frames outlast the half-second delay of a timed platform, so a timer started by
    /// mistake would show up.
    /// </summary>
    [Theory]
    [InlineData("CasualPlatform")]
    [InlineData("TimePlatform")]
    [InlineData("DestroyPlatform")]
    [InlineData("SuperJumpPlatform")]
    public void A_landing_in_another_lane_starts_nothing(string tag)
    {
        var (f, cat, contact) = Cat(2, 6);
        using var _ = f;
        var platform = f.Platform(1, 6, tag);
        contact.Landing(platform.box!);
        f.Frames(40);
        Assert.True(platform.canMove);
        Assert.True(platform.box!.Enabled);
        Assert.Equal(6, cat.upState);
        Assert.Empty(f.Events);
        Assert.Empty(f.SoundsPlayed());
    }

    [Fact]
    public void Landing_on_a_plain_platform_dips_it_with_the_cats_picture()
    {
        var (f, cat, contact) = Cat(2, 6);
        using var _ = f;
        var platform = f.Platform(2, 6);
        contact.Landing(platform.box!);
        // canMove is false while the dip runs and true again once it is over. After 6 frames the
        // picture is well below its rest position, and after 16 it must be back at exactly zero,
        // or it would sink further with each landing.
        Assert.False(platform.canMove);
        f.Frames(6);
        Assert.True(contact.spriteTransform!.LocalPosition.Y < -0.1f);
        f.Frames(10);
        Assert.True(platform.canMove);
        Assert.Equal(Vector3.Zero, contact.spriteTransform.LocalPosition);
    }

    [Fact]
    public void Landing_on_a_super_jump_platform_launches_and_signals_that_platform()
    {
        var (f, cat, contact) = Cat(0, 2);
        using var _ = f;
        var platform = f.Platform(0, 2, "SuperJumpPlatform");
        contact.Landing(platform.box!);
        // The launch comes first, then the effect message naming the platform, so that only the
        // one landed on needs to respond. The jump counts three rows, from 2 to 5.
        Assert.Equal(["SuperJump", "SuperJumpEffect " + platform.Name], f.Events);
        Assert.Equal(5, cat.upState);
        Assert.False(platform.canMove);
        Assert.Equal(Vector3.Zero, contact.spriteTransform!.LocalPosition); // the cat's picture does not dip
    }

    [Fact]
    public void A_timed_platform_landed_on_breaks_half_a_second_later_even_after_the_cat_left()
    {
        var (f, cat, contact) = Cat(1, 4);
        using var _ = f;
        var platform = f.Platform(1, 4, "TimePlatform");
        contact.Landing(platform.box!);
        // The cat's cell is changed while the delay is running. The message must still carry the
        // platform's cell (1, 4), and the cat, now counted in row 5, must not be lowered.
        cat.sideState = 2; // jumped away
        cat.upState = 5;
        f.Frames(40);
        Assert.Contains("TimePlatformDestroy 1,4", f.Events);
        Assert.Equal(5, cat.upState);
        Assert.False(LevelController.Instance!.PlatformExist(1, 4));
    }

    [Fact]
    public void A_break_after_jump_platform_goes_only_when_the_cat_leaves_the_cell_it_jumped_from()
    {
        var (f, cat, contact) = Cat(1, 4);
        using var _ = f;
        var left = f.Platform(1, 4, "DestroyAfterJumpPlatform");
        var neighbour = f.Platform(2, 4, "DestroyAfterJumpPlatform");
        // Leaving compares the platform with the previous cell because a jump updates the current
        // cell at the tap, before the contact ends. The neighbour at (2, 4) differs only in lane
        // and must survive.
        cat.previousSideState = 1;
        cat.previousUpState = 4;
        contact.Leaving(neighbour.box!);
        Assert.False(neighbour.SceneObject.IsDestroyed);
        contact.Leaving(left.box!);
        Assert.True(left.SceneObject.IsDestroyed);

        // This platform does match the previous cell (1, 5), so only its kind keeps it standing.
        var plain = f.Platform(1, 5);
        cat.previousUpState = 5;
        contact.Leaving(plain.box!);
        Assert.False(plain.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_landing_on_something_that_is_not_a_platform_is_ignored()
    {
        var (f, cat, contact) = Cat(1, 4);
        using var _ = f;
        // The crate has a platform's tag but no Platform component. Landing and Leaving must both
        // return quietly, without the error that a pickup lacking its state causes.
        var box = new SceneObject("crate") { Tag = "CasualPlatform" }.AddComponent<BoxCollider2D>();
        contact.Landing(box);
        contact.Leaving(box);
        Assert.Empty(f.Events);
        Assert.Equal(0, f.ErrorCount);
    }

    /// <summary>The sounds the contact handler played, without the power-ups' own (a magnet or shield switching on).</summary>
    private static List<string> ContactSounds(GameplayFixture f) =>
        f.SoundsPlayed().Where(x => x is not ("MagnetActivation" or "MagnetWhenActivated" or "ShieldActivate")).ToList();
}
