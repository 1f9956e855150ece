using Engine;
using Engine.UI;

/// <summary>
/// The food meter: drains with time while a run is played (2.5 units a second, so a full meter lasts
/// 40 s), is refilled by food, flashes green or red on each change, and loses the run when empty.
/// </summary>
public class FoodBorderUI : Behaviour
{
    public const float Full = 100f;

    /// <summary>Seconds of one colour flash.</summary>
    public const float FlashSeconds = 0.5f;

    /// <summary>The run is only lost to hunger while this canvas is enabled.</summary>
    public Canvas? checkIfEnabled;

    /// <summary>Food level, 0–100 units; it may go below 0 for one frame before the run is lost.</summary>
    public float foodLine = Full;

    /// <summary>The bar and its shadow; only their widths change.</summary>
    public RectTransform? line;
    public RectTransform? shadowLine;

    /// <summary>Full widths of the two bars, in canvas units, read at first start.</summary>
    public float lineLenght;
    public float shadowLenght;

    /// <summary>Drain rate in units per second.</summary>
    public float speed = 2.5f;

    /// <summary>The image tinted by the flash.</summary>
    public Image? img;

    /// <summary>foodLine / 100, recomputed each played frame.</summary>
    public float fillFraction = 1f;

    /// <summary>The run controller told when the food runs out; the singleton when not set.</summary>
    public GameController? gameController;

    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        this.Listen<int>(EventsType.AddFoodInt, AddFood);
        this.Listen(EventsType.EndGame, ResetFoodBorder);
    }

    protected override void OnDisable()
    {
        if (img != null) img.Color = Color.White;
    }

    protected override void Start()
    {
        if (line != null) lineLenght = line.Width;
        if (shadowLine != null) shadowLenght = shadowLine.Width;
        foodLine = Full;
    }

    protected override void Update()
    {
        if (!_run.Live) return;

        foodLine -= Time.DeltaTime * speed;
        fillFraction = foodLine / Full;
        // LoseGame clears the run flag, so this fires once per emptying.
        if (foodLine <= 0f && checkIfEnabled != null && checkIfEnabled.Enabled) (gameController ??= GameController.Instance).LoseGame();
        if (line != null) line.Width = lineLenght * fillFraction;
        if (shadowLine != null) shadowLine.Width = shadowLenght * fillFraction;
    }

    /// <summary>Handler of a food change (positive good, negative bad); full is the only limit.</summary>
    public void AddFood(int foodID)
    {
        StartRoutine(Flash(foodID > 0 ? Color.Green : Color.Red));
        foodLine = MathF.Min(foodLine + foodID, Full);
    }

    /// <summary>Handler of the end of a run; the bars are redrawn on the next played frame.</summary>
    public void ResetFoodBorder() => foodLine = Full;

    private IEnumerator<Wait> Flash(Color flash)
    {
        float elapsed = 0f;
        while (elapsed < FlashSeconds)
        {
            if (img != null) img.Color = Color.Lerp(Color.White, flash, MathF.Sin(elapsed / FlashSeconds * MathF.PI));
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        if (img != null) img.Color = Color.White;
    }
}
