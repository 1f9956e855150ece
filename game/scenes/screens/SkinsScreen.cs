using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The skins screen ("SkinsUI"): a panel with the title, the player's coins and a scrolling grid of the 16
/// skin plates (three a row). Each plate shows its cat and one of: the buy button with the price, the
/// "USE" button, or the chosen mark. The plates pop in one after another when the screen opens, over a
/// tinted overlay that fades in. Hidden until the menu's skins button opens it.
/// </summary>
public sealed record SkinsScreen(Canvas Canvas, SkinLogicController Logic, SkinPlate[] Plates, Button[] Buy, Button[] Use, Button Back, SkingsLogoScriptable Logos)
{
    public const int SortOrder = 22;

    /// <summary>Coins each skin costs, in skin order; skin 0 is every player's from the start.</summary>
    public static readonly int[] Prices = [0, 100, 100, 150, 150, 200, 200, 250, 250, 300, 300, 400, 400, 500, 600, 800];

    private static readonly Vector2 CellSize = new(250, 330);

    public static SkinsScreen Build()
    {
        var canvas = ScreenKit.Canvas("SkinsUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        // A warm glow behind the panel that fades in as the screen opens (its picture is soft, the tint sets its colour).
        var overlay = UiFactory.Image(root, "AlphaUp", SkinUIAnimation.OverlayTint, UiSprites.Glow());
        overlay.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(1800, 2200));
        overlay.RaycastTarget = false;

        var panel = Panel(root, "Panel", new Vector2(900, 1500), new Vector2(0, -20));
        ShadowedWords(panel.Transform, "Title", "skins.title", 96f, ScreenText, new Vector2(0.5f, 1f), new Vector2(700, 120), new Vector2(0, -40), EmberDark);
        var back = SettingsScreen.BackButton(panel.Transform);

        var coinPill = Pill(panel.Transform, "CoinPill", new Vector2(0.5f, 1f), new Vector2(260, 90), new Vector2(0, -170));
        Icon(coinPill.Transform, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(14, 0));
        var coins = UiFactory.Text(coinPill.Transform, "Value", "0", 50f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(160, 70), new Vector2(94, 0));
        coinPill.SceneObject.AddComponent<CoinBalanceText>().text = coins;

        // The scrolling grid.
        var viewport = UiFactory.Image(panel.Transform, "Viewport", Color.White.WithAlpha(0.01f));
        viewport.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(820, 1180), new Vector2(0, 50));
        viewport.Rect.Pivot = new Vector2(0.5f, 0f);
        var mask = viewport.SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        int rows = (GameArt.SkinCount + 2) / 3;
        content.SizeDelta = new Vector2(0, rows * (CellSize.Y + 30) + 30);
        scroll.Content = content;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(30, 30);
        grid.ColumnCount = 3;
        grid.PaddingLeft = 5;
        grid.PaddingTop = 20;

        var controller = canvas.SceneObject.AddComponent<SkinLogicController>();
        var plates = new SkinPlate[GameArt.SkinCount];
        var appear = new AppearScaleUI[plates.Length];
        var buy = new Button[plates.Length];
        var use = new Button[plates.Length];
        var logos = new SkingsLogoScriptable();
        for (int i = 0; i < plates.Length; i++)
        {
            (plates[i], appear[i], buy[i], use[i]) = Plate(content.Transform, i, controller);
            logos.allSkinsPlates.Add(new CustomSkins { logo = GameArt.CatFlight(i), logoId = i, CoinsPurchase = Prices[i], nameOfLogo = "Skin " + i });
        }
        controller.allPlate = [.. plates];

        var animation = canvas.SceneObject.AddComponent<SkinUIAnimation>();
        animation.allSkins = appear;
        animation.layoutGroup = grid;
        animation.mask = mask;
        animation.alphaUp = overlay;
        animation.scrollRect = scroll;
        animation.content = content;
        canvas.SceneObject.SetActive(false);
        return new SkinsScreen(canvas, controller, plates, buy, use, back, logos);
    }

    /// <summary>One plate: a card with the cat, and below it the buy button (coin and price), the use button and the chosen mark.</summary>
    private static (SkinPlate, AppearScaleUI, Button, Button) Plate(Transform content, int skin, SkinLogicController controller)
    {
        var card = UiFactory.Image(content, "Plate" + skin, Color.White, GameArt.UiCard);
        card.Rect!.SizeDelta = CellSize;
        card.RaycastTarget = false;
        var cat = Icon(card.Transform, "Cat", GameArt.CatFlight(skin), new Vector2(0.5f, 1f), new Vector2(190, 190), new Vector2(0, -20));
        cat.Rect!.Pivot = new Vector2(0.5f, 1f);

        var buy = BigButton(card.Transform, "BuyButton", null, new Vector2(0.5f, 0f), new Vector2(210, 90), new Vector2(0, 16), GameArt.UiButton, GameArt.UiButtonPressed, 40f);
        buy.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        Icon(buy.Transform, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(54, 54), new Vector2(16, 4));
        var price = UiFactory.Text(buy.Transform, "Price", "100", 42f, Color.White, bold: true, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(130, 60), new Vector2(76, 4));
        price.RaycastTarget = false;

        var use = BigButton(card.Transform, "UseButton", "skins.use", new Vector2(0.5f, 0f), new Vector2(210, 90), new Vector2(0, 16), GameArt.UiButtonSecondary, null, 42f);
        use.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);

        var chosen = Icon(card.Transform, "Chosen", GameArt.IconTick, new Vector2(0.5f, 0f), new Vector2(90, 90), new Vector2(0, 16));
        chosen.Rect!.Pivot = new Vector2(0.5f, 0f);

        var plate = card.SceneObject.AddComponent<SkinPlate>();
        plate.currentId = skin;
        plate.price = Prices[skin];
        plate.priceCount = price;
        plate.buyButton = buy.SceneObject;
        plate.useButton = use.SceneObject;
        plate.choosedIcon = chosen.SceneObject;
        plate.controller = controller;
        buy.Clicked += plate.BuySkin;
        use.Clicked += plate.UseScin;

        var appear = card.SceneObject.AddComponent<AppearScaleUI>();
        // The screen's opening starts each pop-in with its own delay.
        appear.defaultAppear = false;
        return (plate, appear, buy, use);
    }
}
