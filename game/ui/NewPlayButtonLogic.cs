using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The main menu's Play: the menu's buttons go, a white blur veils the menu while the menu cat hops
/// (<see cref="HoldSeconds"/>), then the cat flies and shrinks onto the in-game cat of its skin as the
/// veil slides down (<see cref="MoveSeconds"/>), the in-game screen appears, and the veil fades away
/// (<see cref="FadeSeconds"/>). Both moves ease out with s(t) = sin(t / d · π/2). Runs on real time, as
/// the menu does. A Play while the transition runs is ignored.
/// </summary>
public class NewPlayButtonLogic : Behaviour
{
    /// <summary>Seconds the veil stands opaque while the menu cat reacts.</summary>
    public const float HoldSeconds = 0.4f;

    /// <summary>Seconds of the menu cat's flight onto the in-game cat and of the veil's slide.</summary>
    public const float MoveSeconds = 0.35f;

    /// <summary>Seconds of the veil's fade from opaque to transparent white.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>Uniform scale the menu cat grows or shrinks to: 55 for the skins whose number is a multiple of 4 (the first family's armature), 20 for the others.</summary>
    public static float TargetScale(int skin) => skin % 4 == 0 ? 55f : 20f;

    /// <summary>The easing factor at <paramref name="t"/> seconds of a <paramref name="d"/>-second move: sin(t / d · π/2), held at 1 from the end on.</summary>
    public static float Ease(float t, float d) => MathF.Sin(MathF.Min(t / d, 1f) * (MathF.PI / 2f));

    /// <summary>The in-game cat; its <see cref="PlayerController.allCat"/> holds the target of each skin.</summary>
    public PlayerController? playerController;

    /// <summary>The main menu, with the menu cats (<see cref="MenuUI.idleCat"/>) and the in-game screen.</summary>
    public MenuUI? menuUI;

    /// <summary>The full-screen blur overlay; <see cref="blurImage"/> is its picture, taken when created.</summary>
    public SceneObject? blur;

    /// <summary>How far the overlay slides down during the flight, canvas units (x, y; z unused).</summary>
    public Vector3 downVector = new(0f, 320f, 0f);

    /// <summary>The menu cat's animations.</summary>
    public IdleCatAnimation? idleCatAniimation;

    /// <summary>The overlay's picture (from <see cref="blur"/> at creation).</summary>
    public Image? blurImage;

    /// <summary>The in-game screen has been shown: the scene starts the run here, once the cat stands in its place.</summary>
    public event Action? GameUIShown;

    private static readonly Color OpaqueWhite = new(1f, 1f, 1f, 1f);
    private static readonly Color TransparentWhite = new(1f, 1f, 1f, 0f);

    private RunState? _run;

    /// <summary>A transition is under way (from Play until the veil has faded).</summary>
    public bool IsRunning { get; private set; }

    protected override void Awake()
    {
        _run = RunState.Current;
        if (blur != null) blurImage = blur.GetComponent<Image>();
    }

    /// <summary>Its routine stops with it; a later Play starts afresh.</summary>
    protected override void OnDisable() => IsRunning = false;

    /// <summary>The Play button: hides the menu's buttons and runs the transition (ignored while one runs).</summary>
    public void PlayButton()
    {
        if (IsRunning) return;
        IsRunning = true;
        menuUI?.StateForButtons(false);
        StartRoutine(Transition());
    }

    private IEnumerator<Wait> Transition()
    {
        int skin = (_run ??= RunState.Current).Skin;
        var overlay = blur?.GetComponent<RectTransform>();

        // 1. The veil, opaque; the menu cat hops.
        blur?.SetActive(true);
        if (blurImage != null) blurImage.Color = OpaqueWhite;
        if (idleCatAniimation != null)
        {
            idleCatAniimation.canPress = true;
            idleCatAniimation.OnClick();
        }
        yield return Wait.ForRealSeconds(HoldSeconds);

        // 2. The menu goes; starts and targets of the overlay and of the current skin's menu cat.
        menuUI?.menuUI?.SetActive(false);
        menuUI?.touchCatMenu?.SetActive(false);
        var overlayStart = overlay?.AnchoredPosition ?? Vector2.Zero;
        var overlayTarget = overlayStart - new Vector2(downVector.X, downVector.Y);
        var cat = MenuCat(skin);
        var catStart = cat?.Transform.Position ?? Vector3.Zero;
        var catTarget = GameCat(skin)?.Transform.Position ?? catStart;
        var scaleStart = cat?.Transform.LocalScale ?? Vector3.One;
        float s = TargetScale(skin);
        var scaleTarget = new Vector3(s, s, s);

        // 3. The flight: the time first, then the places at s(t).
        for (float t = 0f; t < MoveSeconds;)
        {
            t += Time.UnscaledDeltaTime;
            float k = Ease(t, MoveSeconds);
            if (overlay != null) overlay.AnchoredPosition = Vector2.Lerp(overlayStart, overlayTarget, k);
            if (cat != null)
            {
                cat.Transform.Position = Vector3.Lerp(catStart, catTarget, k);
                cat.Transform.LocalScale = Vector3.Lerp(scaleStart, scaleTarget, k);
            }
            yield return Wait.NextFrame;
        }

        // 4. The in-game screen; the menu cat hands over to the in-game cat and goes back to its place.
        menuUI?.gameUI?.SetActive(true);
        menuUI?.OffOnIdleObject(false);
        if (cat != null)
        {
            cat.Transform.Position = catStart;
            cat.Transform.LocalScale = scaleStart;
        }
        GameUIShown?.Invoke();

        // 5. The veil fades.
        for (float t = 0f; t < FadeSeconds;)
        {
            t += Time.UnscaledDeltaTime;
            if (blurImage != null) blurImage.Color = Color.Lerp(OpaqueWhite, TransparentWhite, Ease(t, FadeSeconds));
            yield return Wait.NextFrame;
        }

        // 6. The overlay back at its place, out of the way until the next Play.
        if (overlay != null) overlay.AnchoredPosition = overlayStart;
        if (blurImage != null) blurImage.Color = TransparentWhite;
        blur?.SetActive(false);
        if (idleCatAniimation != null) idleCatAniimation.canPress = true;
        IsRunning = false;
    }

    private SceneObject? MenuCat(int skin)
    {
        var cats = menuUI?.idleCat;
        return cats != null && (uint)skin < (uint)cats.Length ? cats[skin] : null;
    }

    private SceneObject? GameCat(int skin)
    {
        var cats = playerController?.allCat;
        return cats != null && (uint)skin < (uint)cats.Length ? cats[skin] : null;
    }
}
