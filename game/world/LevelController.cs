using System.Numerics;
using Engine;
using SkyHopper.Core;
using Utilites;

/// <summary>
/// Streams the endless level: stacks copies of ready-made level parts (<see cref="LaneGrid.PartHeight"/> units each) one above
/// the other, choosing each from the easy, medium or hard pool by the score reached, keeps three alive,
/// and rebuilds the start when a run ends. Owns the platform map (lane → row → platform) from which the
/// cat's jumps are planned. Built from "Prefabs/LevelController" on first use.
/// </summary>
public class LevelController : SingletonSelfCreator<LevelController>
{
    public const string PrefabPath = "Prefabs/LevelController";

    /// <summary>Number of level parts kept alive.</summary>
    public const int minCountLevePart = 3;

    public override string prefabPath => PrefabPath;

    /// <summary>
    /// The controller has been destroyed in this game session; from then on <see cref="Instance"/> answers
    /// none. A new runtime (the next start, the next test) has a new session and a controller again.
    /// </summary>
    public static bool FullyDestroyed
    {
        get => Runtime.HasCurrent && GameSession.Current.LevelControllerDestroyed;
        set => GameSession.Current.LevelControllerDestroyed = value;
    }

    /// <summary>The controller, found or built; none once it has been destroyed (shutdown never builds a new one).</summary>
    public static LevelController? Instance => FullyDestroyed ? null : instance;

    public ObjectTemplate[] AllEasyLevel = [];
    public ObjectTemplate[] AllMediumLevel = [];
    public ObjectTemplate[] AllHardLevel = [];

    /// <summary>The live level parts, oldest first.</summary>
    public readonly List<SceneObject> levelPartInGame = [];

    /// <summary>The <see cref="LevelPart"/> of each live part, same order.</summary>
    public readonly List<LevelPart?> levelPartInGameScript = [];

    /// <summary>Height at which the next part is placed.</summary>
    public int posY;

    /// <summary>The platform map: index = lane 0–3, then row → platform.</summary>
    public List<Dictionary<int, Platform>> allPlatforms = NewMap();

    /// <summary>A run has started since the last reset.</summary>
    public bool gameStarted;

    /// <summary>The latest score received (a row index).</summary>
    public int score;

    private bool _isInstance;

    private static List<Dictionary<int, Platform>> NewMap() => [new(), new(), new(), new()];

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed || SceneObject.IsDestroyed) return; // a duplicate, gone already
        _isInstance = true;
        // A controller made in a new session after an earlier one was destroyed is the live one again.
        FullyDestroyed = false;
        this.Listen(EventsType.LoadLevelPart, BuildLevelPart);
        this.Listen<int, int>(EventsType.ChangeScoreIntInt, UpdateScore);
        this.Listen(EventsType.EndGame, RestartLevels);
        this.Listen(EventsType.StartGame, StartGame);
    }

    protected override void Start()
    {
        BuildLevelPart();
        BuildLevelPart();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A duplicate that removed itself at creation does not end the live controller.
        if (_isInstance) FullyDestroyed = true;
    }

    // ----- Streaming ------------------------------------------------------------------------------

    /// <summary>Lays the next part at <see cref="posY"/>, chosen by <see cref="score"/>, and drops the oldest beyond three.</summary>
    public void BuildLevelPart()
    {
        var template = ChooseTemplate();
        var part = World.Instantiate(template, new Vector3(0f, posY, 0f), Vector3.Zero);
        part.SetActive(true);
        levelPartInGame.Add(part);
        levelPartInGameScript.Add(FindLevelPart(part));
        posY += (int)LaneGrid.PartHeight;

        if (levelPartInGame.Count > minCountLevePart)
        {
            var oldest = levelPartInGame[0];
            levelPartInGame.RemoveAt(0);
            levelPartInGameScript.RemoveAt(0);
            // Its platforms leave the map through their own destruction, while a run is live.
            World.Destroy(oldest);
        }
    }

    private ObjectTemplate ChooseTemplate()
    {
        ObjectTemplate[] pool;
        string poolName;
        if (score <= 39) { pool = AllEasyLevel; poolName = "easy"; }
        else if (score <= 79)
        {
            bool easy = RandomSource.Value > 0.5f;
            pool = easy ? AllEasyLevel : AllMediumLevel;
            poolName = easy ? "easy" : "medium";
        }
        else if (score <= 119) { pool = AllMediumLevel; poolName = "medium"; }
        else if (score <= 159)
        {
            bool medium = RandomSource.Value > 0.5f;
            pool = medium ? AllMediumLevel : AllHardLevel;
            poolName = medium ? "medium" : "hard";
        }
        else { pool = AllHardLevel; poolName = "hard"; }

        if (pool == null || pool.Length == 0)
            throw new ArgumentOutOfRangeException(nameof(score), score, "The " + poolName + " level pool is empty; every pool needs at least one level part.");
        return pool[RandomSource.Range(0, pool.Length)];
    }

    /// <summary>The <see cref="LevelPart"/> on the third child (index 2) of a part's root.</summary>
    private static LevelPart? FindLevelPart(SceneObject part)
    {
        if (part.Transform.ChildCount < 3)
        {
            Log.Error("Level part '" + part.Name + "' has no third child carrying its LevelPart.");
            return null;
        }
        var levelPart = part.Transform.GetChild(2).SceneObject.GetComponent<LevelPart>();
        if (levelPart == null) Log.Error("Level part '" + part.Name + "': its third child carries no LevelPart.");
        return levelPart;
    }

    /// <summary>End of a run: every live part and the map go; the start of the level is laid again.</summary>
    public void RestartLevels()
    {
        gameStarted = false;
        int count = levelPartInGame.Count;
        for (int i = 0; i < count; i++)
        {
            levelPartInGameScript[0]?.RemovePartPlatform();
            var oldest = levelPartInGame[0];
            levelPartInGame.RemoveAt(0);
            levelPartInGameScript.RemoveAt(0);
            World.Destroy(oldest);
        }
        score = 0;
        posY = 0;
        allPlatforms = NewMap();
        BuildLevelPart();
        BuildLevelPart();
    }

    public void StartGame() => gameStarted = true;

    /// <summary>Keeps the latest score for the choice of the next part; the level is ignored.</summary>
    public void UpdateScore(int scoreCount, int level) => score = scoreCount;

    // ----- Platform map ---------------------------------------------------------------------------

    /// <summary>Adds a platform at lane <paramref name="state"/>, row <paramref name="posY"/>; a taken cell raises a duplicate-key error.</summary>
    public void AddPlaform(int state, int posY, Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Lane(state).Add(posY, platform);
    }

    public bool PlatformExist(int state, int posY) => Lane(state).ContainsKey(posY);

    public Platform? GetPlatform(int state, int posY) => Lane(state).TryGetValue(posY, out var p) ? p : null;

    public bool PlatformHavePickUpItem(int state, int posY) => Lane(state).TryGetValue(posY, out var p) && p.havePickUpItem;

    /// <summary>Removes the cell's entry; an empty cell is left alone.</summary>
    public void RemovePlatform(int sideState, int upState) => Lane(sideState).Remove(upState);

    /// <summary>0: the lane has a platform one row above <paramref name="upState"/>; 1: one on that row (none above); 2: neither.</summary>
    public int GetJumpPowerState(int sideState, int upState)
    {
        var lane = Lane(sideState);
        if (lane.ContainsKey(upState + 1)) return 0;
        if (lane.ContainsKey(upState)) return 1;
        return 2;
    }

    private Dictionary<int, Platform> Lane(int state)
    {
        if (!LaneGrid.IsLane(state))
            throw new ArgumentOutOfRangeException(nameof(state), state, "A lane is 0 to 3.");
        return allPlatforms[state];
    }
}
