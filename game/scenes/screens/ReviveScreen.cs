using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The revive screen ("SaveMeUI"), shown over the dimmed world when the cat is lost: the title, the cat
/// of the current skin in a glow, the coin offer with its price, the player's balance above it; below the
/// panel the free revive for a video ("DonwPart", shown only online, see <see cref="SaveMeUI"/>) with its
/// "no video" note, and "No thanks" at the bottom. Starts disabled; the run controller shows it.
/// </summary>
public sealed record ReviveScreen(Canvas Canvas, Button Pay, Text Price, Button Decline, SceneObject[] Cats, Button Video, SaveMeUI Logic)
{
    public const int SortOrder = 30;

    public static ReviveScreen Build()
    {
        var canvas = ScreenKit.Canvas("SaveMeUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);

        var panel = Panel(root, "Panel", new Vector2(860, 1040), new Vector2(0, 140));
        ShadowedWords(panel.Transform, "Title", "revive.title", 104f, ScreenText, new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -50), EmberDark);

        var cats = ReviveCats(panel.Transform);

        var pay = BigButton(panel.Transform, "PayButton", null, new Vector2(0.5f, 0f), new Vector2(540, 190), new Vector2(0, 80), GameArt.UiButtonSecondary, null, 90f);
        Icon(pay.Transform, "Coin", GameArt.IconCoin, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(-90, 8));
        var price = UiFactory.Text(pay.Transform, "Price", "50", 90f, Color.White, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(240, 110), new Vector2(-30, 8), new Vector2(0f, 0.5f));

        // The balance above the coin button, so a player short of coins sees why.
        var balance = UiFactory.Rect(panel.Transform, "Balance").Place(new Vector2(0.5f, 0f), new Vector2(600, 60), new Vector2(0, 300));
        Words(balance.Transform, "Label", "revive.balance", 40f, ScreenTextDim, alignment: TextAlignment.Right).At(new Vector2(0.5f, 0.5f), new Vector2(280, 60), new Vector2(-10, 0), new Vector2(1f, 0.5f));
        Icon(balance.Transform, "Coin", GameArt.IconCoin, new Vector2(0.5f, 0.5f), new Vector2(52, 52), new Vector2(30, 0));
        var balanceValue = UiFactory.Text(balance.Transform, "Value", "0", 44f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(62, 0), new Vector2(0f, 0.5f));
        balance.SceneObject.AddComponent<CoinBalanceText>().text = balanceValue;

        var (donwPart, video, videoWords, note) = VideoOffer(root);

        var decline = WordsButton(root, "NoThanks", "revive.decline", 56f, ScreenTextDim);
        decline.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 120), new Vector2(0, -740));

        var logic = canvas.SceneObject.AddComponent<SaveMeUI>();
        logic.screen = canvas;
        logic.donwPart = donwPart;
        logic.videoButton = video;
        logic.videoWords = videoWords;
        logic.noVideoNote = note;
        canvas.Enabled = false;
        return new ReviveScreen(canvas, pay, price, decline, cats, video, logic);
    }

    /// <summary>The lower part: the video button (the free revive) and the note shown when no video came.</summary>
    private static (SceneObject Part, Button Video, LocalizedText Words, SceneObject Note) VideoOffer(Transform root)
    {
        var part = UiFactory.Rect(root, "DonwPart").Place(new Vector2(0.5f, 0.5f), new Vector2(860, 260), new Vector2(0, -520));
        var video = BigButton(part.Transform, "VideoButton", null, new Vector2(0.5f, 1f), new Vector2(640, 170), new Vector2(0, -10), GameArt.UiButton, GameArt.UiButtonPressed, 60f);
        Icon(video.Transform, "Video", GameArt.IconVideo, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(-230, 8));
        var label = Words(video.Transform, "Label", SaveMeUI.OfferKey, 54f, Color.White, bold: true).At(new Vector2(0.5f, 0.5f), new Vector2(440, 120), new Vector2(50, 8));
        label.RaycastTarget = false;
        var note = Words(part.Transform, "NoVideo", "revive.noVideo", 40f, Lamp).At(new Vector2(0.5f, 0f), new Vector2(760, 60), new Vector2(0, 10));
        note.RaycastTarget = false;
        note.SceneObject.SetActive(false);
        return (part.SceneObject, video, label.SceneObject.GetComponent<LocalizedText>()!, note.SceneObject);
    }

    /// <summary>One flying cat per skin in a lamp glow, all hidden; the run controller shows the current skin's.</summary>
    private static SceneObject[] ReviveCats(Transform panel)
    {
        var holder = UiFactory.Rect(panel, "Cats").Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 70));
        var glow = UiFactory.Image(holder.Transform, "Glow", Lamp.WithAlpha(0.35f), UiSprites.Glow());
        glow.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 560));
        glow.RaycastTarget = false;
        var cats = new SceneObject[GameArt.SkinCount];
        for (int i = 0; i < cats.Length; i++)
        {
            var picture = UiFactory.Image(holder.Transform, "Cat" + i, Color.White, GameArt.CatFlight(i));
            picture.Rect!.Fill();
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            picture.SceneObject.AddComponent<SaveMeCatAnimation>();
            picture.SceneObject.SetActive(false);
            cats[i] = picture.SceneObject;
        }
        return cats;
    }
}
