/// <summary>
/// The scene tags the world's contacts are recognised by. Objects are tagged with these when they are
/// built, and the contact handlers compare against the same constants, so a tag is spelled in one place.
/// </summary>
public static class ContactTags
{
    /// <summary>The cat.</summary>
    public const string Player = "Player";

    /// <summary>The zone below the view: a cat that falls into it is lost.</summary>
    public const string Dead = "Dead";

    /// <summary>Deadly unless the cat is shielded or flying: jumping animals and falling objects.</summary>
    public const string Enemy = "Enemy";

    /// <summary>A spider's body.</summary>
    public const string Spider = "Spider";

    public const string Coin = "Coin";
    public const string GoodFood = "GoodFood";
    public const string BadFood = "BadFood";
    public const string Shield = "Shield";
    public const string Magnet = "Magnet";
    public const string FlyBoost = "FlyBoost";

    /// <summary>The trigger across a level part that asks for the next part.</summary>
    public const string LevelLoader = "LevelLoader";

    public const string CasualPlatform = "CasualPlatform";

    /// <summary>A plain platform that goes once the cat jumps off it.</summary>
    public const string DestroyAfterJumpPlatform = "DestroyAfterJumpPlatform";

    /// <summary>Breaks half a second after a landing.</summary>
    public const string TimePlatform = "TimePlatform";

    /// <summary>Gives way at once under the cat.</summary>
    public const string DestroyPlatform = "DestroyPlatform";

    public const string SuperJumpPlatform = "SuperJumpPlatform";

    /// <summary>The strip below the view that removes backdrop tiles and fallen objects.</summary>
    public const string ParallaxKiller = "ParallaxKiller";
}
