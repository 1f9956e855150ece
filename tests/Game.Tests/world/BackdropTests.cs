/*
 * Exercises the backdrop controller, which stacks tiles 5 units apart and hangs a lamp 1.5 units
 * below each tile's height. Each test calls Build for a fresh runtime and controller, then drives
 * it by broadcasting run events, by calling InstantiateParallaxBack or by moving a trigger into a
 * tile. Results are read from the controller's allParallax and allLamp lists, which are in laying
 * order. Template choice depends on the random source passed in, so seeds and scripted draws make
 * the sequences repeatable.
 */
using System.Numerics;
using Engine;

namespace SkyHopper.Tests.Backdrop;

public sealed class BackdropTests : IDisposable
{
    /// <summary>
    /// Set only by Build, so it is still null if a test fails before that call; Dispose allows for
    /// this.
    /// </summary>
    private Runtime _rt = null!;
    private readonly List<string> _templatesUsed = [];

    public void Dispose()
    {
        _rt?.Dispose();
    }

    /// <summary>
    /// Registers everything before reading Instance, because the controller comes from the prefab
    /// registered here and gets its tiles and lamp in that builder. One frame runs before it is
    /// returned, so tests see the controller after its start-up, with five tiles laid.
    /// </summary>
    private ParallaxBackController Build(IRandomSource random, int templates = 3)
    {
        _rt = new Runtime(new RuntimeOptions { Random = random });
        var tiles = new ObjectTemplate[templates];
        for (int i = 0; i < templates; i++)
        {
            string name = "Tile" + i;
            tiles[i] = _rt.Templates.Register("Test/" + name, name, root => root.AddComponent<ParallaxBack>());
        }
        var lamp = _rt.Templates.Register("Test/Lamp", "Lamp", _ => { });
        _rt.Templates.Register("Prefabs/ParallaxBackController", "ParallaxBackController", root =>
        {
            var c = root.AddComponent<ParallaxBackController>();
            c.parallaxBack = tiles;
            c.lamp = lamp;
        });
        var controller = ParallaxBackController.Instance;
        _rt.Frame(1f / 60);
        return controller;
    }

    /// <summary>
    /// Skips destroyed objects because the lists can still hold them: a tile removed by the killer
    /// keeps its place in allParallax.
    /// </summary>
    private static float[] Heights(List<SceneObject> objects) =>
        objects.Where(o => !o.IsDestroyed).Select(o => o.Transform.Position.Y).ToArray();

    [Fact]
    public void Five_tiles_at_start_five_more_at_each_run_start_and_none_after_a_run()
    {
        var c = Build(new SeededRandom(4));
        Assert.Equal("ParallaxBackController", c.Name);
        Assert.Equal([0f, 5f, 10f, 15f, 20f], Heights(c.allParallax));
        Assert.Equal([-1.5f, 3.5f, 8.5f, 13.5f, 18.5f], Heights(c.allLamp));

        EventsController.Broadcast(EventsType.StartGame);
        // The start of a run adds to the opening tiles instead of replacing them: 0 to 20 are
        // already there, and the new five continue at 25 to 45.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 5f).ToArray(), Heights(c.allParallax));

        // A copy, since the end of the run empties both lists and the objects themselves must
        // still be checked afterwards.
        var laid = c.allParallax.Concat(c.allLamp).ToList();
        EventsController.Broadcast(EventsType.EndGame);
        Assert.Empty(c.allParallax);
        Assert.Empty(c.allLamp);
        Assert.Equal(0, c.posY);
        // Lists and posY are reset within the broadcast, but destruction is checked only after a
        // frame has passed.
        _rt.Frame(1f / 60);
        Assert.All(laid, o => Assert.True(o.IsDestroyed));
        Assert.Equal(0, c.Transform.ChildCount);

        EventsController.Broadcast(EventsType.StartGame);
        // With posY back at 0 and no opening tiles left, the second run holds five tiles from
        // height 0, not ten.
        Assert.Equal([0f, 5f, 10f, 15f, 20f], Heights(c.allParallax));
        Assert.All(c.allParallax, t => Assert.Same(c.Transform, t.Transform.Parent));
    }

    [Fact]
    public void Lamps_alternate_sides_starting_on_the_left()
    {
        var c = Build(new SeededRandom(1));
        float[] xs = c.allLamp.Select(l => l.Transform.Position.X).ToArray();
        Assert.Equal([-1.75f, 1.75f, -1.75f, 1.75f, -1.75f], xs);
        EventsController.Broadcast(EventsType.StartGame);
        // The fifth lamp was on the left, so the sixth, laid by the next batch, goes right: the
        // alternation carries over between batches.
        Assert.Equal(1.75f, c.allLamp[5].Transform.Position.X);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 7)]
    [InlineData(5, 99)]
    public void Two_neighbouring_tiles_never_share_a_template(int templates, int seed)
    {
        var c = Build(new SeededRandom(seed), templates);
        // Forty tiles on top of the opening five give the 45 checked below.
        for (int i = 0; i < 40; i++) c.InstantiateParallaxBack();
        var names = c.allParallax.Select(t => t.Name).ToList();
        Assert.Equal(45, names.Count);
        for (int i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);
        // The remembered previous index starts at 0, so the no-repeat rule bars Tile0 from the
        // first place too.
        Assert.NotEqual("Tile0", names[0]);
        Assert.True(names.Distinct().Count() == templates);
    }

    [Fact]
    public void A_draw_equal_to_the_last_template_is_drawn_again()
    {
        // Index = floor(v * 3): 0.1 → 0 (the initial previous), 0.5 → 1, 0.4 → 1 again, 0.9 → 2, ...
        var random = new ScriptedRandom(0.1f, 0.5f, 0.4f, 0.9f, 0.95f, 0.0f, 0.2f, 0.6f, 0.05f) { StrictScript = true };
        var c = Build(random);
        // The nine draws give five tiles: 0.1 is rejected, 0.5 gives Tile1, 0.4 is rejected, 0.9
        // gives Tile2, 0.95 (2 again) is rejected, 0.0 gives Tile0, 0.2 is rejected, 0.6 gives
        // Tile1 and 0.05 gives Tile0.
        Assert.Equal(["Tile1", "Tile2", "Tile0", "Tile1", "Tile0"], c.allParallax.Select(t => t.Name));
    }

    [Fact]
    public void With_one_template_the_backdrop_still_lays_tiles_and_says_what_is_wrong()
    {
        // Opened before Build, since the tiles are laid and the error is logged there. With one
        // template each draw equals the previous index, so redrawing until it differs could never
        // end.
        using var log = new LogCapture();
        var c = Build(new SeededRandom(3), templates: 1);
        Assert.Equal(5, c.allParallax.Count);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("at least two backdrop tiles"));
    }

    [Fact]
    public void A_tile_reached_by_the_killer_below_the_view_is_replaced_by_one_on_top()
    {
        var c = Build(new SeededRandom(2));
        // The tiles' trigger is the strip along their top edge, as the game's tiles have.
        foreach (var tile in c.allParallax)
        {
            var box = tile.AddComponent<Engine.Physics.BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(6f, 0.2f);
            box.Offset = new Vector2(0f, 2.4f);
        }
        // Starts well below the strips, the lowest of which spans 2.3 to 2.5, so the first three
        // frames show that nothing is replaced without contact.
        var killer = SceneObject.Create("Killer", new Vector3(0f, -4f, 0f));
        killer.Tag = "ParallaxKiller";
        killer.AddComponent<Engine.Physics.Rigidbody2D>().BodyType = Engine.Physics.BodyType.Kinematic;
        var killerBox = killer.AddComponent<Engine.Physics.BoxCollider2D>();
        killerBox.IsTrigger = true;
        killerBox.Size = new Vector2(14f, 0.2f);
        _rt.RunFrames(3);
        Assert.Equal(5, c.allParallax.Count);

        var first = c.allParallax[0];
        // The killer now spans 2.35 to 2.55 and overlaps only the first tile's strip; the next one
        // begins at 7.3.
        killer.Transform.Position = new Vector3(0f, 2.45f, 0f); // the top strip of the tile at height 0
        _rt.RunFrames(3);
        Assert.True(first.IsDestroyed);
        // The destroyed tile stays in the list, so the count rises to six and the replacement is
        // at index 5, at height 5 * 5 = 25.
        Assert.Equal(6, c.allParallax.Count);
        Assert.Equal(25f, c.allParallax[5].Transform.Position.Y);
        Assert.Equal(1.75f, c.allLamp[5].Transform.Position.X);
        Assert.All(c.allParallax.Skip(1), t => Assert.False(t.IsDestroyed));
    }
}
