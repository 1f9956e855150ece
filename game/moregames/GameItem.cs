using Engine;
using Engine.UI;
using SkyHopper.Hosting;

namespace ZEL.Tools.MoreGames;

/// <summary>One game in the more-games grid: its icon, its name, and a tap that opens its store page.</summary>
public sealed class GameItem : Behaviour
{
    public GameData? data;

    /// <summary>Placed by hand in the scene; never removed by the screen.</summary>
    public bool isStatic;

    public Image? RawImage;
    public Text? GameName;
    public Text? GameNameTextMeshPro;

    /// <summary>Opens store pages; set by the scene.</summary>
    public IBrowserOpener? browser;

    public void Setup(GameData newData)
    {
        data = newData ?? throw new ArgumentNullException(nameof(newData));
        if (GameName != null) GameName.Value = data.name;
        if (GameNameTextMeshPro != null) GameNameTextMeshPro.Value = data.name;
        LoadIcon();
    }

    public void LoadIcon()
    {
        if (data == null) return;
        if (data.iconData == null)
        {
            GamesLoader.LoadImage(this, data.iconUrl, RawImage);
            return;
        }
        var texture = data.iconTexture;
        if (RawImage != null && texture != null)
        {
            RawImage.Sprite = new Sprite(texture) { Name = data.iconUrl };
            RawImage.Color = Color.White;
        }
    }

    /// <summary>Button handler: opens the game's GooglePlay page; a game without one opens nothing.</summary>
    public void OnLinkClick()
    {
        var link = data?.CurrentPlatformLink();
        if (string.IsNullOrEmpty(link)) return;
        if (browser == null) Log.Warning("[MORE GAMES] no browser to open " + link);
        else browser.Open(link);
    }
}
