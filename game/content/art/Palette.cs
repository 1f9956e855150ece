using Engine;

namespace SkyHopper.Art;

/// <summary>The game's colours: deep blue and purple night, warm lamp light, and the ink of outlines.</summary>
public static class Palette
{
    public static Color Hex(string h) => Color.FromHex(h);

    /// <summary>The outline of all world art: a very dark plum, softer than black.</summary>
    public static readonly Color Ink = Hex("#24163A");
    public static readonly Color InkSoft = Hex("#24163A").WithAlpha(0.55f);
    public static readonly Color Shade = Hex("#1A1033").WithAlpha(0.28f);
    public static readonly Color Highlight = Color.White.WithAlpha(0.45f);

    public static readonly Color NightDeep = Hex("#0E0B26");
    public static readonly Color Night = Hex("#1B1644");
    public static readonly Color NightMid = Hex("#2A2360");
    public static readonly Color NightHigh = Hex("#3E3382");
    public static readonly Color Dusk = Hex("#5B3F8C");

    public static readonly Color LampCore = Hex("#FFF4C4");
    public static readonly Color Lamp = Hex("#FFD36E");
    public static readonly Color LampWarm = Hex("#FFA94D");
    public static readonly Color Ember = Hex("#F2703A");

    public static readonly Color Wood = Hex("#E8A95B");
    public static readonly Color WoodDark = Hex("#A8622F");
    public static readonly Color Iron = Hex("#5A5178");
    public static readonly Color IronDark = Hex("#3A3356");
    public static readonly Color Stone = Hex("#A7A3B5");
    public static readonly Color StoneDark = Hex("#6E6A82");
    public static readonly Color Leaf = Hex("#8AD46E");
    public static readonly Color LeafDark = Hex("#3E9A55");
    public static readonly Color Steel = Hex("#7FB6D9");
    public static readonly Color SteelDark = Hex("#3F6F9E");
    public static readonly Color Cream = Hex("#FFF1D6");
    public static readonly Color Gold = Hex("#FFCB3D");
    public static readonly Color GoldDark = Hex("#D98A12");
    public static readonly Color Berry = Hex("#E8457A");
    public static readonly Color Mint = Hex("#6FE0C8");

    public static readonly Color EmberDark = Hex("#B6471F");

    // ----- Screens: the warm night of the world behind dark glass --------------------------------------

    /// <summary>The screens' text.</summary>
    public static readonly Color ScreenText = Cream;
    public static readonly Color ScreenTextDim = Cream.WithAlpha(0.75f);

    /// <summary>The shadow behind a screen's big texts, unless a warmer one is given.</summary>
    public static readonly Color ScreenTextShadow = NightDeep.WithAlpha(0.6f);

    /// <summary>The layer that dims the world behind the revive and summary panels.</summary>
    public static readonly Color ScreenDim = NightDeep.WithAlpha(0.72f);

    /// <summary>The rounded pills that carry counters and labels.</summary>
    public static readonly Color ScreenPill = NightDeep.WithAlpha(0.55f);

    /// <summary>The tint of a button's face while it cannot be pressed (an offer waiting or offline).</summary>
    public static readonly Color ScreenButtonUnavailable = Stone.WithAlpha(0.8f);

    /// <summary>Lighter (t &gt; 0, towards white) or darker (t &lt; 0, towards the night ink) version of a colour.</summary>
    public static Color Tone(Color c, float t) =>
        t >= 0 ? Color.Lerp(c, Color.White with { A = c.A }, t) : Color.Lerp(c, Hex("#1A1033") with { A = c.A }, -t);
}
