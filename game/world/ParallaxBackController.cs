using System.Numerics;
using Engine;
using Utilites;

/// <summary>
/// Lays the backdrop behind the level: tiles of <see cref="parallaxUp"/> units stacked one above the
/// other, never the same template twice in a row, each with a lamp that alternates between the two
/// sides. Five tiles at first start and five more at each run start; all cleared when a run ends.
/// </summary>
public class ParallaxBackController : SingletonSelfCreator<ParallaxBackController>
{
    /// <summary>Height of one tile in world units.</summary>
    public const int parallaxUp = 5;

    /// <summary>x of a lamp on the left side; the right side is the mirror.</summary>
    public const float LampSideX = 1.75f;

    public override string prefabPath => "Prefabs/ParallaxBackController";

    public static ParallaxBackController Instance => instance;

    /// <summary>The tile templates; at least two, so that no two neighbours look alike.</summary>
    public ObjectTemplate[] parallaxBack = [];

    /// <summary>Tiles laid, oldest first (entries of tiles that replaced themselves name destroyed objects).</summary>
    public List<SceneObject> allParallax = [];

    /// <summary>Lamps laid, oldest first.</summary>
    public List<SceneObject> allLamp = [];

    /// <summary>Height of the next tile.</summary>
    public int posY;

    /// <summary>Tiles laid at once at first start and at each run start.</summary>
    public int parallaxStartCount = 5;

    /// <summary>Index of the last tile template used.</summary>
    public int previousRand;

    /// <summary>The lamp placed with each tile.</summary>
    public ObjectTemplate? lamp;

    /// <summary>Side of the next lamp: true = right (+1.75).</summary>
    public bool lampSideLeft;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return; // a duplicate, gone already
        this.Listen(EventsType.StartGame, StartNewGame);
        this.Listen(EventsType.EndGame, CleanParallax);
    }

    protected override void Start()
    {
        if (parallaxBack.Length < 2)
            Log.Error("ParallaxBackController needs at least two backdrop tiles to avoid repeats; it has " + parallaxBack.Length + ".");
        SpawnStartParallax();
    }

    /// <summary>Handler of the start of a run: five more tiles above the ones there are.</summary>
    public void StartNewGame() => SpawnStartParallax();

    public void SpawnStartParallax()
    {
        for (int i = 0; i < parallaxStartCount; i++) InstantiateParallaxBack();
    }

    /// <summary>Lays one tile at <see cref="posY"/> and its lamp 1.5 units lower, then moves up one tile.</summary>
    public void InstantiateParallaxBack()
    {
        int count = parallaxBack.Length;
        if (count == 0) return;
        int index = 0;
        // With a single template no draw can differ from the last one; the tile is laid anyway
        // (Start has said what is wrong) rather than drawing forever.
        if (count > 1)
        {
            do index = RandomSource.Range(0, count);
            while (index == previousRand);
        }
        previousRand = index;

        var tile = World.Instantiate(parallaxBack[index], new Vector3(0f, posY, 0f));
        allParallax.Add(tile);
        tile.Transform.SetParent(Transform, worldPositionStays: true);
        if (lamp != null)
        {
            var lampObject = World.Instantiate(lamp, new Vector3(lampSideLeft ? LampSideX : -LampSideX, posY - 1.5f, 0f));
            allLamp.Add(lampObject);
            lampObject.Transform.SetParent(Transform, worldPositionStays: true);
        }
        lampSideLeft = !lampSideLeft;
        posY += parallaxUp;
    }

    /// <summary>Handler of the end of a run: every lamp and tile goes, oldest first; the next tile is laid at 0.</summary>
    public void CleanParallax()
    {
        posY = 0;
        for (int i = 0; i < allLamp.Count; i++) World.Destroy(allLamp[i]);
        for (int i = 0; i < allParallax.Count; i++) World.Destroy(allParallax[i]);
        allLamp.Clear();
        allParallax.Clear();
    }
}
