using System.Numerics;
using Engine;
using SkyHopper.Levels;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;


/// <summary>
/// A headless world for the platform, level and cat tests: a runtime with a scripted random source, the
/// world's pickup and visual templates, a recorder of the event-bus messages and sounds the tests look
/// at, and builders for platforms, level parts and the cat.
/// </summary>
public sealed class GameplayFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly Runtime Rt;
    public readonly ScriptedRandom Random;
    public readonly List<(int Score, int Level)> Scores = [];
    public readonly List<string> Events = [];

    // The sound facade writes what it plays to the debug log.
    private readonly LogCapture _log = new(LogLevel.Debug);
    private readonly Action<int, int> _score;
    private readonly Action<int, int> _timePlatform;
    private readonly Action<int> _coin;
    private readonly Action<int> _food;
    private readonly Action<bool> _shield;
    private readonly Action<bool> _magnet;
    private readonly Action _flyBoost;
    private readonly Action _superJump;
    private readonly Action _shake;
    private readonly Action _loadLevelPart;
    private readonly Action<float> _camera;
    private readonly Action<Transform> _superJumpEffect;

    public GameplayFixture(params float[] random)
    {
        Random = new ScriptedRandom(random);
        Rt = new Runtime(new RuntimeOptions { Random = Random });
        Rt.Physics.Gravity = GameWorld.WorldGravity;
        WorldTemplates.RegisterStuff(Rt.Templates);

        _score = (s, l) => Scores.Add((s, l));
        _timePlatform = (a, b) => Events.Add("TimePlatformDestroy " + a + "," + b);
        _coin = v => Events.Add("AddCoin " + v);
        _food = v => Events.Add("AddFood " + v);
        _shield = v => Events.Add("Shield " + v);
        _magnet = v => Events.Add("Magnet " + v);
        _flyBoost = () => Events.Add("FlyBoost");
        _superJump = () => Events.Add("SuperJump");
        _shake = () => Events.Add("PlayerShake");
        _loadLevelPart = () => Events.Add("LoadLevelPart");
        _camera = v => Events.Add("Camera " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _superJumpEffect = t => Events.Add("SuperJumpEffect " + t.Name);
        EventsController.AddListener(EventsType.ChangeScoreIntInt, _score);
        EventsController.AddListener(EventsType.TimePlatformDestroyIntInt, _timePlatform);
        EventsController.AddListener(EventsType.AddCoinInt, _coin);
        EventsController.AddListener(EventsType.AddFoodInt, _food);
        EventsController.AddListener(EventsType.ShieldStateBool, _shield);
        EventsController.AddListener(EventsType.MagnetStateBool, _magnet);
        EventsController.AddListener(EventsType.FlyBoost, _flyBoost);
        EventsController.AddListener(EventsType.SuperJump, _superJump);
        EventsController.AddListener(EventsType.PlayerShake, _shake);
        EventsController.AddListener(EventsType.LoadLevelPart, _loadLevelPart);
        EventsController.AddListener(EventsType.CameraSmoothFloat, _camera);
        EventsController.AddListener(EventsType.SuperJumpEffectTransform, _superJumpEffect);
    }

    public void Dispose()
    {
        EventsController.RemoveListener(EventsType.ChangeScoreIntInt, _score);
        EventsController.RemoveListener(EventsType.TimePlatformDestroyIntInt, _timePlatform);
        EventsController.RemoveListener(EventsType.AddCoinInt, _coin);
        EventsController.RemoveListener(EventsType.AddFoodInt, _food);
        EventsController.RemoveListener(EventsType.ShieldStateBool, _shield);
        EventsController.RemoveListener(EventsType.MagnetStateBool, _magnet);
        EventsController.RemoveListener(EventsType.FlyBoost, _flyBoost);
        EventsController.RemoveListener(EventsType.SuperJump, _superJump);
        EventsController.RemoveListener(EventsType.PlayerShake, _shake);
        EventsController.RemoveListener(EventsType.LoadLevelPart, _loadLevelPart);
        EventsController.RemoveListener(EventsType.CameraSmoothFloat, _camera);
        EventsController.RemoveListener(EventsType.SuperJumpEffectTransform, _superJumpEffect);
        Rt.Dispose();
        _log.Dispose();
    }

    // ----- Observations ---------------------------------------------------------------------------

    /// <summary>Sounds played so far, in order ("Jump", "Coin", ...); the music ("Back", started by the run controller) is left out.</summary>
    public List<string> SoundsPlayed()
    {
        var played = new List<string>();
        foreach (var line in _log.Lines)
        {
            const string prefix = "[Sound] play ";
            if (line.Message.StartsWith(prefix, StringComparison.Ordinal))
            {
                var rest = line.Message[prefix.Length..];
                int space = rest.IndexOf(' ');
                var sound = space < 0 ? rest : rest[..space];
                if (sound != nameof(SoundsConstant.SoundIds.Back)) played.Add(sound);
            }
        }
        return played;
    }

    public List<string> SoundsStopped()
    {
        var stopped = new List<string>();
        foreach (var line in _log.Lines)
            if (line.Message.StartsWith("[Sound] stop ", StringComparison.Ordinal)) stopped.Add(line.Message["[Sound] stop ".Length..]);
        return stopped;
    }

    public int ErrorCount => _log.Errors;

    public IEnumerable<string> Errors => _log.Messages(LogLevel.Error);

    public void Frames(int count) => Rt.RunFrames(count, FrameTime);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Rt.Frame(FrameTime);
        }
        throw new Xunit.Sdk.XunitException("The condition did not hold within " + limit + " frames.");
    }

    // ----- Builders -------------------------------------------------------------------------------

    /// <summary>A level part from the ten grid lines of the level format, top row first.</summary>
    public static LevelPartData PartData(string name, int loaderRow, params string[] rowsTopFirst)
    {
        if (rowsTopFirst.Length != 10) throw new ArgumentException("a part has 10 rows", nameof(rowsTopFirst));
        var text = "name: " + name + "\nloader: " + loaderRow + "\n";
        foreach (var row in rowsTopFirst) text += "| " + row + " |\n";
        return LevelPartParser.Parse(text, name, LevelDifficulty.Medium);
    }

    /// <summary>A part with no platforms (its loader at row 9).</summary>
    public static LevelPartData EmptyPartData(string name) =>
        PartData(name, 9, ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..",
            ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..");

    /// <summary>Registers a level streamer with these pools (an empty part in each pool not given) and makes it.</summary>
    public LevelController Level(ObjectTemplate[]? easy = null, ObjectTemplate[]? medium = null, ObjectTemplate[]? hard = null)
    {
        easy ??= [WorldTemplates.LevelPartTemplate(EmptyPartData("easy empty"))];
        medium ??= [WorldTemplates.LevelPartTemplate(EmptyPartData("medium empty"))];
        hard ??= [WorldTemplates.LevelPartTemplate(EmptyPartData("hard empty"))];
        Rt.Templates.Register(LevelController.PrefabPath, "LevelController", root =>
        {
            var level = root.AddComponent<LevelController>();
            level.AllEasyLevel = easy;
            level.AllMediumLevel = medium;
            level.AllHardLevel = hard;
        });
        var controller = LevelController.Instance!;
        return controller;
    }

    /// <summary>A platform at world lane and row, registered in the level's map when a level exists.</summary>
    public Platform Platform(int lane, int row, string tag = "CasualPlatform", bool register = true,
        bool goodStuff = true, bool canSpawn = false, bool forScreen = false)
    {
        Rt.BeginCreation();
        Platform platform;
        try
        {
            platform = WorldTemplates.BuildPlatform(null, lane, row, tag, goodStuff, canSpawn, forScreen);
        }
        finally
        {
            Rt.EndCreation();
        }
        if (register && LevelController.isExist) LevelController.Instance!.AddPlaform(platform.sideState, platform.upState, platform);
        return platform;
    }

    /// <summary>The cat standing (at rest) on the platform cell (lane, row): feet on the platform's top.</summary>
    public PlayerController Cat(int lane, int row) => CatAt(new Vector3(LaneX(lane), StandY(row), 0f), lane, row);

    public PlayerController CatAt(Vector3 position, int lane, int row)
    {
        Rt.Templates.Register(CatTemplate.Path, "Cat", CatTemplate.Build);
        var cat = Engine.World.Instantiate(Rt.Templates.Load(CatTemplate.Path)!, position, Vector3.Zero);
        var controller = cat.GetComponent<PlayerController>()!;
        controller.sideState = lane;
        controller.upState = row;
        return controller;
    }

    public static float LaneX(int lane) => LaneGrid.LaneX(lane);

    /// <summary>Where the cat's feet rest on a platform of this row.</summary>
    public static float StandY(int row) => LevelPartData.PlatformLocalY(0) + row * LaneGrid.RowHeight + WorldTemplates.PlatformTop;
}
