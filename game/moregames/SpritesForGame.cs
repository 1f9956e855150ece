using Engine;

namespace ZEL.Tools.MoreGames;

/// <summary>One picture of an icon loader: the enumeration value it stands for and its name in the atlas.</summary>
public sealed class SpritesForGame
{
    public Sprite? sprite;
    public int spriteEnum;
    public string spriteNameEnum = "";
    public string spriteName = "";
}
