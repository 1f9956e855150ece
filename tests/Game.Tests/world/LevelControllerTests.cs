/*
 * Drives a LevelController through broadcast events and direct calls, and checks the parts it
 * lays, the map of platforms by lane and row, and the pool it draws from as the score rises. Many
 * tests begin with Started, which scripts the random draws, builds the level and runs one frame so
 * that the first two parts are laid. Later parts come from LoadLevelPart broadcasts that take
 * further draws from the same script, so draws must be pushed in the order they are used. The
 * closing tests build the shipped level parts and compare them with their data.
 */
using System.Numerics;
using Engine;
using SkyHopper.Levels;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;


public sealed class LevelControllerTests
{
    // Two templates per pool, so the test also sees which element is drawn.
    private static ObjectTemplate[] Pool(string name) =>
    [
        WorldTemplates.LevelPartTemplate(GameplayFixture.EmptyPartData(name + " 0")),
        WorldTemplates.LevelPartTemplate(GameplayFixture.EmptyPartData(name + " 1")),
    ];

    /// <summary>
    /// Hands over a fixture that is still open, so the caller must dispose it, which is what "using
    /// var _ = f" does in the tests. The first frame uses one draw for each of the two opening
    /// parts; further draws stay queued for later parts or pickups.
    /// </summary>
    private static (GameplayFixture f, LevelController level) Started(params float[] draws)
    {
        var f = new GameplayFixture(draws);
        var level = f.Level(Pool("easy"), Pool("medium"), Pool("hard"));
        f.Frames(1);
        return (f, level);
    }

    /// <summary>
    /// The list runs from the oldest part to the newest, so the heights come out in ascending
    /// order.
    /// </summary>
    private static List<float> Heights(LevelController level) => level.levelPartInGame.Select(p => p.Transform.Position.Y).ToList();

    private static string LastName(LevelController level) => level.levelPartInGame[^1].Name;

    [Fact]
    public void First_start_lays_two_easy_parts_at_0_and_15()
    {
        // In a pool of two, a draw of 0 picks the first template and 0.99 the second.
        var (f, level) = Started(0f, 0.99f);
        using var _ = f;
        // posY is the height at which the next part goes: two parts of 15 units give 30.
        Assert.Equal(30, level.posY);
        Assert.Equal([0f, 15f], Heights(level));
        Assert.Equal(["LevelPart easy 0", "LevelPart easy 1"], level.levelPartInGame.Select(p => p.Name));
        Assert.Equal(2, level.levelPartInGameScript.Count);
        Assert.All(level.levelPartInGameScript, Assert.NotNull);
        Assert.False(level.gameStarted);
        Assert.Equal(0, level.score);
    }

    /// <summary>
    /// Scores below 40 use the easy pool, 80 to 119 the medium one and 160 upward the hard one,
    /// each with a single draw for the template. In the bands between, an extra draw comes first
    /// and chooses the pool: strictly above 0.5 gives the easier one. At 40, for instance, 0.51
    /// leads to easy and 0.5 to medium.
    /// </summary>
    [Theory]
    [InlineData(0, new float[] { 0.99f }, "easy 1")]
    [InlineData(39, new float[] { 0f }, "easy 0")]
    [InlineData(40, new float[] { 0.51f, 0f }, "easy 0")]
    [InlineData(40, new float[] { 0.5f, 0.99f }, "medium 1")]
    [InlineData(79, new float[] { 0.2f, 0f }, "medium 0")]
    [InlineData(80, new float[] { 0.99f }, "medium 1")]
    [InlineData(119, new float[] { 0f }, "medium 0")]
    [InlineData(120, new float[] { 0.51f, 0f }, "medium 0")]
    [InlineData(120, new float[] { 0.5f, 0f }, "hard 0")]
    [InlineData(159, new float[] { 0.9f, 0.99f }, "medium 1")]
    [InlineData(160, new float[] { 0.99f }, "hard 1")]
    [InlineData(1000, new float[] { 0f }, "hard 0")]
    public void The_pool_follows_the_score(int score, float[] draws, string expected)
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, score, 0);
        Assert.Equal(score, level.score);
        // Pushed only now, because Started has already used its own two draws for the opening
        // parts.
        f.Random.Push(draws);
        f.Random.StrictScript = true;
        EventsController.Broadcast(EventsType.LoadLevelPart);
        Assert.Equal("LevelPart " + expected, LastName(level));
        // Nothing may be left over: this proves that the mixed bands take two draws and the others
        // one.
        Assert.Equal(0, f.Random.Remaining);
    }

    [Fact]
    public void Each_LoadLevelPart_lays_on_top_and_the_fourth_part_drops_the_oldest()
    {
        // Two draws serve the opening parts and two the broadcasts below.
        var (f, level) = Started(0f, 0f, 0f, 0f);
        using var _ = f;
        level.StartGame();
        var bottom = level.levelPartInGame[0];

        EventsController.Broadcast(EventsType.LoadLevelPart);
        Assert.Equal([0f, 15f, 30f], Heights(level));
        Assert.Equal(45, level.posY);
        // With three parts laid the bottom one has to survive, even after a frame has passed.
        f.Frames(1);
        Assert.False(bottom.IsDestroyed);

        EventsController.Broadcast(EventsType.LoadLevelPart);
        Assert.Equal([15f, 30f, 45f], Heights(level));
        Assert.Equal(60, level.posY);
        Assert.Equal(3, level.levelPartInGameScript.Count);
        // The lists are already shorter right after the broadcast; the destruction of the part
        // itself is checked one frame later.
        f.Frames(1);
        Assert.True(bottom.IsDestroyed);
    }

    /// <summary>
    /// A platform in the row above gives 0 whether or not the asked row is filled. With that row
    /// empty, a platform in the asked row gives 1, and two empty rows give 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 2)]
    public void GetJumpPowerState_answers_from_the_rows_at_and_above(bool row7, bool row8, int expected)
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        if (row7) f.Platform(2, 7);
        if (row8) f.Platform(2, 8);
        f.Platform(1, 8); // other lanes do not count
        f.Platform(3, 7);
        Assert.Equal(expected, level.GetJumpPowerState(2, 7));
    }

    [Fact]
    public void The_map_answers_existence_platforms_and_pickups_and_removal_of_an_empty_cell_is_harmless()
    {
        // The first two draws lay the opening parts. The other two belong to the platform that may
        // spawn: 0.9 passes the 0.5 threshold and 0.5 falls in the coin range.
        var (f, level) = Started(0f, 0f, 0.9f, 0.5f);
        using var _ = f;
        var plain = f.Platform(0, 3);
        var withCoin = f.Platform(1, 4, canSpawn: true);
        Assert.True(level.PlatformExist(0, 3));
        Assert.False(level.PlatformExist(0, 4));
        Assert.Same(plain, level.GetPlatform(0, 3));
        Assert.Null(level.GetPlatform(3, 3));
        Assert.False(level.PlatformHavePickUpItem(0, 3));
        Assert.True(level.PlatformHavePickUpItem(1, 4));
        // A cell without a platform answers false here instead of failing.
        Assert.False(level.PlatformHavePickUpItem(2, 4));

        // Nothing stands in this cell, so the call must pass quietly and leave the other entries
        // alone.
        level.RemovePlatform(2, 9);
        level.RemovePlatform(0, 3);
        Assert.False(level.PlatformExist(0, 3));
        Assert.True(level.PlatformExist(1, 4));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. "jump" has no case of its own and
    /// lands in the default, so a new name added without a case would test GetJumpPowerState again.
    /// </summary>
    public static TheoryData<string> MapOperations => ["add", "exist", "get", "pickup", "remove", "jump"];

    [Theory]
    [MemberData(nameof(MapOperations))]
    public void A_lane_outside_0_to_3_is_an_out_of_range_error(string operation)
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        // Left out of the map, so that "add" is the call that tries to put it there.
        var platform = f.Platform(1, 1, register: false);
        // The nearest invalid lane on either side of the valid range.
        foreach (int lane in new[] { -1, 4 })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            {
                switch (operation)
                {
                    case "add": level.AddPlaform(lane, 1, platform); break;
                    case "exist": level.PlatformExist(lane, 1); break;
                    case "get": level.GetPlatform(lane, 1); break;
                    case "pickup": level.PlatformHavePickUpItem(lane, 1); break;
                    case "remove": level.RemovePlatform(lane, 1); break;
                    default: level.GetJumpPowerState(lane, 1); break;
                }
            });
            Assert.Contains("0 to 3", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_part_overlapping_a_taken_cell_fails_and_leaves_the_rest_of_its_platforms_out()
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        var taken = f.Platform(1, 21); // world row 21 = row 1 of the part laid next, at height 30
        // The last string is row 0 of the part, so from the bottom up the platforms fall on lane 3
        // of world row 20, lane 1 of row 21, which is taken, and lane 3 of row 22.
        var part = GameplayFixture.PartData("overlap", 5,
            ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..",
            ".. .. .. ..", ".. .. .. ..", ".. .. .. =.", ".. =. .. ..", ".. .. .. =.");
        // With a single template in the pool, whatever is drawn selects this part.
        level.AllEasyLevel = [WorldTemplates.LevelPartTemplate(part)];
        f.Random.Push(0f);
        EventsController.Broadcast(EventsType.LoadLevelPart);
        f.Frames(1);
        // The clash arrives as a logged error, not as an exception in the test; the text looked
        // for is the one a dictionary gives for a duplicate key.
        Assert.Contains(f.Errors, e => e.Contains("same key", StringComparison.Ordinal));
        Assert.True(level.PlatformExist(3, 20)); // registered before the clash (rows go bottom first)
        Assert.Same(taken, level.GetPlatform(1, 21));
        Assert.False(level.PlatformExist(3, 22)); // after the clash: never registered
    }

    [Fact]
    public void Inactive_platforms_of_a_part_are_not_registered()
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        var data = GameplayFixture.PartData("hidden", 5,
            ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..",
            ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", "=. =. .. ..");
        // The template wraps the normal build so that one platform can be switched off before the
        // part gets to register its platforms.
        level.AllEasyLevel = [new ObjectTemplate("hidden", root =>
        {
            WorldTemplates.BuildLevelPart(root, data);
            // Child 0 of a part holds its platforms. Its second child is the one in lane 1 of the
            // bottom row, which becomes world row 30 / 1.5 = 20.
            root.Transform.GetChild(0).GetChild(1).SceneObject.SetActive(false);
        })];
        f.Random.Push(0f);
        EventsController.Broadcast(EventsType.LoadLevelPart);
        f.Frames(1);
        Assert.True(level.PlatformExist(0, 20));
        Assert.False(level.PlatformExist(1, 20));
    }

    [Fact]
    public void An_empty_pool_fails_clearly_when_it_is_chosen()
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        level.AllMediumLevel = [];
        // 80 lies in the band that uses the medium pool alone, so no draw can lead to another
        // pool.
        level.score = 80;
        var e = Assert.Throws<ArgumentOutOfRangeException>(level.BuildLevelPart);
        Assert.Contains("medium level pool is empty", e.Message, StringComparison.Ordinal);
        // The failure must come before any state changes: no part is added and the next height
        // stays where it was.
        Assert.Equal(2, level.levelPartInGame.Count);
        Assert.Equal(30, level.posY);
    }

    /// <summary>Parts with platforms in every row of lanes 0 and 3, so the map shows whose platforms it holds.</summary>
    private static ObjectTemplate[] Ladders(string name) =>
    [
        WorldTemplates.LevelPartTemplate(GameplayFixture.PartData(name, 4,
            "=. .. .. =.", "=. .. .. =.", "=. .. .. =.", "=. .. .. =.", "=. .. .. =.",
            "=. .. .. =.", "=. .. .. =.", "=. .. .. =.", "=. .. .. =.", "=. .. .. =.")),
    ];

    /// <summary>
    /// Collects every platform in the map and fails if one platform occupies two cells, since Add
    /// returns false for a repeat. The set can then be compared with LivePlatforms regardless of
    /// order.
    /// </summary>
    private static HashSet<Platform> MapContents(LevelController level)
    {
        var all = new HashSet<Platform>();
        foreach (var lane in level.allPlatforms) foreach (var p in lane.Values) Assert.True(all.Add(p));
        return all;
    }

    /// <summary>
    /// The other side of the comparison: the platforms owned by the parts now in play, read from
    /// the parts and not from the map.
    /// </summary>
    private static HashSet<Platform> LivePlatforms(LevelController level)
    {
        var all = new HashSet<Platform>();
        foreach (var part in level.levelPartInGameScript) foreach (var p in part!.platforms) all.Add(p);
        return all;
    }

    [Fact]
    public void During_a_run_the_map_follows_the_live_parts()
    {
        using var f = new GameplayFixture(0f, 0f, 0f, 0f, 0f);
        var level = f.Level(Ladders("easy"), Ladders("medium"), Ladders("hard"));
        f.Frames(1);
        // Two parts with ten rows and two filled lanes each make 40 platforms.
        Assert.Equal(40, MapContents(level).Count);
        EventsController.Broadcast(EventsType.StartGame);
        Assert.True(level.gameStarted);
        EventsController.Broadcast(EventsType.LoadLevelPart);
        EventsController.Broadcast(EventsType.LoadLevelPart);
        f.Frames(1);
        // Rows 0–9 went with the bottom part; rows 10–39 are there.
        Assert.Equal(LivePlatforms(level), MapContents(level));
        Assert.False(level.PlatformExist(0, 9));
        Assert.True(level.PlatformExist(0, 10) && level.PlatformExist(3, 39));
    }

    [Fact]
    public void After_EndGame_the_map_holds_exactly_the_platforms_of_the_two_new_parts()
    {
        // Six draws are needed: two for the opening parts, two for the broadcasts and two for the
        // parts laid again by EndGame. The score of 25 stays below 40, so no draw goes to choosing
        // a pool.
        using var f = new GameplayFixture(0f, 0f, 0f, 0f, 0f, 0f);
        var level = f.Level(Ladders("easy"), Ladders("medium"), Ladders("hard"));
        f.Frames(1);
        EventsController.Broadcast(EventsType.StartGame);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 25, 0);
        EventsController.Broadcast(EventsType.LoadLevelPart);
        EventsController.Broadcast(EventsType.LoadLevelPart);
        f.Frames(1);
        // Copied, because the controller's own list is refilled by the reset.
        var oldParts = level.levelPartInGame.ToList();

        EventsController.Broadcast(EventsType.EndGame);
        Assert.False(level.gameStarted);
        Assert.Equal(0, level.score);
        Assert.Equal(30, level.posY);
        Assert.Equal([0f, 15f], Heights(level));
        f.Frames(2);
        Assert.All(oldParts, p => Assert.True(p.IsDestroyed));
        // The old parts covered rows 10 to 39 and the new ones cover rows 0 to 19, so both claim
        // the cells of rows 10 to 19. An old platform that goes must not take the new entry of its
        // cell with it, or the count would drop below 40.
        var map = MapContents(level);
        Assert.Equal(40, map.Count);
        Assert.Equal(LivePlatforms(level), map);
        Assert.All(map, p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void Once_destroyed_the_controller_answers_none_and_platforms_leave_it_alone()
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        // A platform takes itself out of the map only during a run, so the run has to be on for
        // its destruction to reach for the controller at all.
        level.StartGame();
        var platform = f.Platform(2, 2);
        Engine.World.DestroyImmediate(level.SceneObject);
        Assert.True(LevelController.FullyDestroyed);
        Assert.Null(LevelController.Instance);
        Engine.World.DestroyImmediate(platform.SceneObject);
        f.Frames(2);
        // Destroying the platform must not bring a new controller to life through Instance.
        Assert.Null(Engine.World.FindObjectOfType<LevelController>());
        Assert.Equal(0, f.ErrorCount);
    }

    [Fact]
    public void A_new_engine_session_has_a_controller_again()
    {
        // The first session ends with the controller destroyed, which sets a static flag. The
        // second fixture has to start with that flag cleared, otherwise Instance would stay null
        // for the sessions that follow.
        using (var first = new GameplayFixture(0f, 0f))
        {
            first.Level();
            first.Frames(1);
            Engine.World.DestroyImmediate(LevelController.Instance!.SceneObject);
            Assert.Null(LevelController.Instance);
        }
        using var second = new GameplayFixture(0f, 0f);
        Assert.False(LevelController.FullyDestroyed);
        Assert.NotNull(second.Level());
    }

    [Fact]
    public void The_controller_is_built_from_its_template_under_the_singleton_holder()
    {
        var (f, level) = Started(0f, 0f);
        using var _ = f;
        Assert.Equal("LevelController", level.SceneObject.Name);
        Assert.Equal("[Singleton]", level.Transform.Parent!.Name);
        Assert.Null(Engine.World.Find("[Singleton] LevelController"));
    }

    // ----- The shipped level parts ------------------------------------------------------------------

    [Fact]
    public void The_shipped_parts_become_templates_in_three_pools()
    {
        using var f = new GameplayFixture();
        var library = LevelLibrary.LoadDefault();
        // Registration comes before the holder and the controller are read through Instance, as
        // both are expected to be filled from these templates.
        WorldTemplates.Register(f.Rt.Templates, library);
        var holder = PlatformStuffHolder.Instance!;
        Assert.NotNull(holder.coin);
        Assert.Equal(4, holder.sidePlatformType.Length);
        Assert.Equal(4, holder.centerPlatformType.Length);
        Assert.Equal(3, holder.powerUp.Length);

        var level = LevelController.Instance!;
        Assert.Equal(library.Easy.Count, level.AllEasyLevel.Length);
        Assert.Equal(library.Medium.Count, level.AllMediumLevel.Length);
        Assert.Equal(library.Hard.Count, level.AllHardLevel.Length);
        Assert.True(level.AllEasyLevel.Length >= 1 && level.AllMediumLevel.Length >= 1 && level.AllHardLevel.Length >= 1);
    }

    [Fact]
    public void Every_shipped_part_builds_its_platforms_loader_and_LevelPart_as_its_data_says()
    {
        using var f = new GameplayFixture();
        var library = LevelLibrary.LoadDefault();
        int k = 0;
        foreach (var data in library.All)
        {
            // Parts are stacked 15 units apart, so part k begins at world row 10 * k and no two
            // parts share a row.
            var root = Engine.World.Instantiate(WorldTemplates.LevelPartTemplate(data), new Vector3(0f, 15f * k, 0f));
            // The children of a part have a fixed order that this test relies on: platforms,
            // enemies, the LevelPart object, then the loader.
            var levelPart = root.Transform.GetChild(2).SceneObject.GetComponent<LevelPart>();
            Assert.NotNull(levelPart);
            var cells = data.Platforms().ToList();
            Assert.Equal(cells.Count, levelPart!.platforms.Count);
            for (int i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                var p = levelPart.platforms[i];
                Assert.Equal(cell.Tag, p.SceneObject.Tag);
                Assert.Equal(cell.Lane, p.sideState);
                // Row 3 of the part with k = 2 must report world row 23.
                Assert.Equal(10 * k + cell.Row, p.upState);
                Assert.Equal(cell.IsSideLane ? platformSide.side : platformSide.center, p.platformCurrentSide);
                Assert.Equal(cell.GoodStuffType, p.goodStuffType);
                // The collider is 1.0 to 1.1 wide, less than the 1.2 between lane centres, so
                // neighbouring platforms leave a gap. Its upper edge must lie exactly PlatformTop
                // above the platform's origin.
                var (center, half) = p.box!.WorldBounds;
                Assert.InRange(half.X * 2f, 1.0f, 1.1f);
                Assert.True(half.Y * 2f <= 0.15f);
                Assert.Equal(p.Transform.Position.Y + WorldTemplates.PlatformTop, center.Y + half.Y, 4);
                Assert.Equal(LaneGrid.LaneX(cell.Lane), center.X, 4);
            }
            var loader = root.Transform.GetChild(3).SceneObject;
            Assert.Equal("LevelLoader", loader.Tag);
            Assert.True(loader.GetComponent<Engine.Physics.BoxCollider2D>()!.IsTrigger);
            Assert.Equal(15f * k + data.LoaderLocalY, loader.Transform.Position.Y, 4);
            Assert.Equal(data.Spiders.Count + data.Animals.Count, root.Transform.GetChild(1).ChildCount);
            k++;
        }
        Assert.Equal(0, f.ErrorCount);
    }

    [Fact]
    public void Only_the_part_laid_at_the_bottom_for_the_menu_keeps_its_pickups_for_the_run()
    {
        var bottom = LevelLibrary.LoadDefault().Easy[0];
        var menuCells = bottom.Platforms().Where(c => c.ForScreen).ToList();
        // Without a menu platform in this part the checks below would prove nothing.
        Assert.NotEmpty(menuCells);
        using var f = new GameplayFixture();
        var template = WorldTemplates.LevelPartTemplate(bottom);
        var level = f.Level([template], [template], [template]);
        // Set before the first frame, so that the opening parts are laid while no run is on.
        GameController.Instance.gamePlayed = false;
        f.Frames(1);

        var lowParts = level.levelPartInGameScript[0]!.platforms;
        var highParts = level.levelPartInGameScript[1]!.platforms;
        var cells = bottom.Platforms().ToList();
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.Equal(cells[i].ForScreen, lowParts[i].forScreen);
            // In the bottom part a menu platform is held back from spawning, while in the part
            // above the same cell loses its menu mark and spawns as its data says.
            Assert.Equal(cells[i].CanSpawnStuff && !cells[i].ForScreen, lowParts[i].canSpawnStuff);
            Assert.False(highParts[i].forScreen);
            Assert.Equal(cells[i].CanSpawnStuff, highParts[i].canSpawnStuff);
        }
        // Ordinary platforms of the bottom part may have drawn a pickup already, so only the
        // increase is compared.
        int drawnBefore = lowParts.Count(p => p.havePickUpItem);

        // Every menu platform draws when the run starts: a ≥ 0.5, and b = 0.51 gives a coin or a bad food.
        for (int i = 0; i < menuCells.Count; i++) f.Random.Push(0.9f, 0.51f);
        GameController.Instance.gamePlayed = true;
        f.Frames(1);
        Assert.Equal(drawnBefore + menuCells.Count, lowParts.Count(p => p.havePickUpItem));
        Assert.All(lowParts, p => Assert.False(p.forScreen));
    }
}
