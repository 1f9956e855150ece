/*
 * Checks the spinner and callbacks of ItemManager and the icon lookup of ILoadIconAsync. The first
 * class wires a manager to a screen, raises the load results by hand and runs frames of a fixed
 * length, so delays are measured in game time and not by the clock. The second builds a loader
 * over the flag atlas and checks which list index a value leads to and what BakedSearch remembers
 * of it. Pictures reach the widget only when a frame has run after the awaited call.
 */
using CountryFlags;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Tests.Support;
using MoreGamesFetcher;
using ZEL.Tools.MoreGames;
using MoreGames = ZEL.Tools.MoreGames.MoreGames;

namespace SkyHopper.Tests.CrossPromotion;

public sealed class ItemManagerTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The manager and the screen share one scene object, while the spinner's image and transform
    /// sit on another. The links are set here, before the caller runs the first frame.
    /// </summary>
    private (ItemManager Manager, MoreGames Screen, Transform Spinner) Make()
    {
        var root = new SceneObject("Screen");
        var screen = root.AddComponent<MoreGames>();
        var spinner = new SceneObject("Spinner");
        var manager = root.AddComponent<ItemManager>();
        manager.moreGames = screen;
        manager.loader = spinner.AddComponent<Image>();
        manager.loaderTransform = spinner.Transform;
        return (manager, screen, spinner.Transform);
    }

    [Fact]
    public void The_spinner_turns_500_degrees_a_second_while_enabled()
    {
        var (manager, _, spinner) = Make();
        _runtime.RunFrames(1);
        // Read after a first frame, so that only the 30 counted frames enter the difference.
        float start = spinner.LocalEulerAngles.Z;
        _runtime.RunFrames(30, 1f / 60f);
        // 30 frames of 1/60 s make half a second, and 500 × 0.5 = 250 degrees; the sign is
        // negative because Z falls as the spinner turns.
        Assert.Equal(-250f, spinner.LocalEulerAngles.Z - start, 1f);
        // Switching off the image alone must stop the turning, although the manager turns a
        // transform it holds separately.
        manager.loader!.Enabled = false;
        float stopped = spinner.LocalEulerAngles.Z;
        _runtime.RunFrames(30, 1f / 60f);
        Assert.Equal(stopped, spinner.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_load_stops_the_spinner_and_runs_the_callbacks_at_once()
    {
        var (manager, screen, _) = Make();
        int calls = 0;
        manager.allCallbacks = () => calls++;
        _runtime.RunFrames(1);
        screen.OnDataLoaded(new APIGames(), true);
        // No frame has run since the result was raised, so the spinner and the callbacks must have
        // been handled inside that call.
        Assert.False(manager.loader!.Enabled);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failed_load_shows_no_internet_then_runs_the_callbacks_a_second_later()
    {
        var (manager, screen, _) = Make();
        int calls = 0, prompts = 0;
        manager.allCallbacks = () => calls++;
        manager.showNoInternet = () => prompts++;
        _runtime.RunFrames(1);
        using var log = new LogCapture();
        screen.OnDataLoadError("offline");
        Assert.Equal(1, prompts);
        Assert.Contains("offline", log.Messages(LogLevel.Error));
        _runtime.RunFrames(54, 1f / 60f); // 0.9 s
        Assert.Equal(0, calls);
        // 12 more frames bring the total to 66, or 1.1 s, just past the one-second delay.
        _runtime.RunFrames(12, 1f / 60f);
        Assert.Equal(1, calls);
    }
}

public sealed class IconLookupTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>The flag atlas as an icon loader: a placeholder first, then one entry per country, in reverse order so an index is not the value.</summary>
    private static ILoadIconAsync FlagLoader(bool emptyFirst = true)
    {
        var loader = new ILoadIconAsync { NameOfEnum = nameof(Country), atlasSprites = FlagAtlas.Instance.GetSprite, isEmptyStateFirst = emptyFirst };
        if (emptyFirst) loader.currentlyUsedSprites.Add(new SpritesForGame { spriteEnum = -1, spriteName = "" });
        // Counting down puts value v at index 1 + 250 - v behind a leading placeholder: 250 is at
        // 1 and 0 at 251. Without one in front, v is at 250 - v and the placeholder comes last, at
        // 251.
        for (int i = 250; i >= 0; i--)
            loader.currentlyUsedSprites.Add(new SpritesForGame { spriteEnum = i, spriteNameEnum = ((Country)i).ToString(), spriteName = FlagAtlas.SpriteName((Country)i) });
        if (!emptyFirst) loader.currentlyUsedSprites.Add(new SpritesForGame { spriteEnum = -1, spriteName = "" });
        return loader;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_value_shows_its_picture_and_is_remembered(bool emptyFirst)
    {
        var loader = FlagLoader(emptyFirst);
        var image = new SceneObject("Flag").AddComponent<Image>();
        await loader.GetSprite((int)Country.Ukraine, image);
        _runtime.RunFrames(1); // the widget is set on the main thread
        Assert.Same(FlagAtlas.Instance.GetSprite("UA"), image.Sprite);
        int expected = emptyFirst ? 1 + 250 - (int)Country.Ukraine : 250 - (int)Country.Ukraine;
        Assert.Equal(expected, loader.BakedSearch[(int)Country.Ukraine]);
    }

    [Fact]
    public async Task A_value_nothing_has_or_a_negative_one_changes_nothing()
    {
        var loader = FlagLoader();
        var image = new SceneObject("Flag").AddComponent<Image>();
        await loader.GetSprite(999, image);
        await loader.GetSprite(-1, image);
        _runtime.RunFrames(1);
        Assert.Null(image.Sprite);
        // A value that was searched for in vain is remembered as -1. A negative value leaves no
        // key at all, even though the placeholder's own spriteEnum is -1.
        Assert.Equal(-1, loader.BakedSearch[999]);
        Assert.False(loader.BakedSearch.ContainsKey(-1));
    }

    [Fact]
    public async Task Precomputed_answers_are_used_without_a_search()
    {
        var loader = FlagLoader();
        // A search would find value 5 at index 1 + 250 - 5 = 246. The prepared answer 1 leads to
        // value 250 instead, so seeing that flag proves the search was skipped.
        loader.m_BakedSearcing.Add(new BakingImageSearch { enumAsInt = 5, result = 1 }); // value 5 shown as the first entry (Zimbabwe)
        var image = new SceneObject("Flag").AddComponent<Image>();
        await loader.GetSprite(5, image);
        _runtime.RunFrames(1);
        Assert.Same(FlagAtlas.Instance.GetSprite("ZW"), image.Sprite);
    }

    /// <summary>
    /// The placeholder never counts as found: it is index 0 when it comes first and 251 when it
    /// comes last. Index 0 is therefore valid only in the second layout, where 250 is the last
    /// flag, and -1 is valid in neither.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false)]
    [InlineData(true, -1, false)]
    [InlineData(true, 3, true)]
    [InlineData(false, 0, true)]
    [InlineData(false, 251, false)]
    [InlineData(false, 250, true)]
    [InlineData(false, -1, false)]
    public void Only_real_entries_count_as_found(bool emptyFirst, int index, bool valid) =>
        Assert.Equal(valid, FlagLoader(emptyFirst).CHeckIfValid(index));
}
