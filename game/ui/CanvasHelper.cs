using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The main canvas's fit to the screen's shape. With a = width / height: a ≤ 0.55 (very tall) matches
/// the width and moves the menu and the in-game screen's corners into the tall layout; 0.55 &lt; a &lt; 0.74
/// matches the width; a ≥ 0.74 matches the height. Runs once, when created. Positions are canvas units.
/// </summary>
public class CanvasHelper : Behaviour
{
    public const float TallAspect = 0.55f;
    public const float WideAspect = 0.74f;

    public RectTransform? scoreTextRect;
    public RectTransform? scoreFlagHolder;
    public RectTransform? coinsHolder;
    public RectTransform? pauseHolder;
    public RectTransform? playButton;
    public RectTransform? skinButton;
    public RectTransform? leaderboardButton;
    public RectTransform? settingsButton;
    public RectTransform? moreGamesButton;
    public RectTransform? bestScore;
    public RectTransform[] exitButtons = [];
    public RectTransform[] coinVisual = [];

    /// <summary>The scaler's blend for a screen shape: 0 matches the width, 1 the height.</summary>
    public static float MatchFor(float aspect) => aspect >= WideAspect ? 1f : 0f;

    /// <summary>Screens at most this wide for their height get the tall layout.</summary>
    public static bool IsTall(float aspect) => aspect <= TallAspect;

    public static float Aspect => Screen.Height <= 0 ? 0f : (float)Screen.Width / Screen.Height;

    protected override void Awake() => SetCorrectPos();

    public void SetCorrectPos()
    {
        float a = Aspect;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.MatchWidthOrHeight = MatchFor(a);
        if (!IsTall(a)) return;
        UiForIphoneX();
        SetTopOffset(coinsHolder, -100f);
        SetTopOffset(pauseHolder, -100f);
        MoveDown(scoreFlagHolder, 80f, 450f);
        MoveDown(scoreTextRect, 80f, 400f);
    }

    /// <summary>The tall layout of the menu's buttons, the screens' back buttons and the coin counters.</summary>
    public void UiForIphoneX()
    {
        Log.Info("UiForIphoneX");
        for (int i = 0; i < exitButtons.Length; i++) SetY(exitButtons[i], -175f);
        for (int i = 0; i < coinVisual.Length; i++) SetY(coinVisual[i], -150f);
        if (playButton != null) playButton.Transform.LocalScale = new Vector3(1.25f, 1.25f, playButton.Transform.LocalScale.Z);
        Set(playButton, 0f, 665f);
        Set(skinButton, 0f, 180f);
        Set(leaderboardButton, 335f, 365f);
        Set(settingsButton, 145f, -210f);
        Set(moreGamesButton, -145f, -210f);
        Set(bestScore, 0f, -500f);
    }

    private static void SetY(RectTransform? r, float y)
    {
        if (r != null) r.AnchoredPosition = r.AnchoredPosition with { Y = y };
    }

    private static void Set(RectTransform? r, float x, float y)
    {
        if (r != null) r.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Moves the rectangle's top edge to <paramref name="top"/> from its anchors' top, keeping its bottom edge.</summary>
    private static void SetTopOffset(RectTransform? r, float top)
    {
        if (r == null) return;
        float bottom = r.AnchoredPosition.Y - r.SizeDelta.Y * r.Pivot.Y;
        float height = top - bottom;
        r.SizeDelta = r.SizeDelta with { Y = height };
        r.AnchoredPosition = r.AnchoredPosition with { Y = bottom + height * r.Pivot.Y };
    }

    private static void MoveDown(RectTransform? r, float by, float width)
    {
        if (r == null) return;
        r.AnchoredPosition = r.AnchoredPosition with { Y = r.AnchoredPosition.Y - by };
        var p = r.Transform.LocalPosition;
        r.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        r.Width = width;
    }
}
