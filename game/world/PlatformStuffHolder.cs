using Engine;
using Utilites;

/// <summary>
/// The catalogue of object templates that platforms copy from: pickups, enemies and the platform
/// visuals per kind and lane side. Built from "Prefabs/PlatformStuffHolder" on first use.
/// </summary>
public class PlatformStuffHolder : SingletonSelfCreator<PlatformStuffHolder>
{
    public const string PrefabPath = "Prefabs/PlatformStuffHolder";

    public override string prefabPath => PrefabPath;

    public static PlatformStuffHolder? Instance => instance;

    public ObjectTemplate? coin;
    public ObjectTemplate[] goodFood = [];
    public ObjectTemplate[] badFood = [];
    public ObjectTemplate? enemyAnimal;
    public ObjectTemplate? spider;

    /// <summary>Visual of each <see cref="platformType"/> for the side lanes (0 and 3), by value.</summary>
    public ObjectTemplate[] sidePlatformType = [];

    /// <summary>Visual of each <see cref="platformType"/> for the centre lanes (1 and 2), by value.</summary>
    public ObjectTemplate[] centerPlatformType = [];

    /// <summary>The three power-up templates; which is which is the template's configuration.</summary>
    public ObjectTemplate[] powerUp = [];
}
