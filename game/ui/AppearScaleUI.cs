using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A pop-in and pop-out scale for plates, rows and popups. The pop-in grows the rectangle from 0 past
/// its resting scale (to 1.15 ×) and settles back, 0.3 s each way, eased by s(t) = sin(t / d × π/2);
/// the hide shrinks it from unit scale to 0 over a given time. A hide asked for during a pop-in waits
/// for the pop-in to end.
/// </summary>
public class AppearScaleUI : Behaviour
{
    private const float Duration = 0.3f;
    private const float Overshoot = 1.15f;

    /// <summary>The scaled rectangle: the component's own.</summary>
    public RectTransform? rect;

    /// <summary>The resting scale, read from the rectangle at creation.</summary>
    public Vector3 rectSize;

    /// <summary>Pop in automatically whenever enabled.</summary>
    public bool defaultAppear = true;

    /// <summary>Seconds to wait before a pop-in (and before a hide).</summary>
    public float pauseBeforeActivate;

    /// <summary>Start at scale 0 at creation.</summary>
    public bool startSizeZero = true;

    /// <summary>True from the start of a pop-in until a hide starts.</summary>
    public bool appeared;

    /// <summary>True: disabling keeps the current scale; false: disabling sets scale 0.</summary>
    public bool deactiveSizeOnDisable;

    /// <summary>No pop-in is running.</summary>
    public bool canHide = true;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        rectSize = Transform.LocalScale;
        if (startSizeZero) SetScale(Vector3.Zero);
    }

    protected override void OnEnable()
    {
        if (defaultAppear) StartRoutine(AppearScale());
    }

    protected override void OnDisable()
    {
        if (!deactiveSizeOnDisable && rect != null) SetScale(Vector3.Zero);
    }

    /// <summary>Starts the pop-in on this component.</summary>
    public void ActiveAnimation() => StartRoutine(AppearScale());

    private static float Ease(float t, float d) => MathF.Sin(t / d * MathF.PI * 0.5f);

    private void SetScale(Vector3 scale)
    {
        if (rect != null) rect.Transform.LocalScale = scale;
        else Transform.LocalScale = scale;
    }

    /// <summary>The pop-in: wait <see cref="pauseBeforeActivate"/>, grow to 1.15 × the resting scale, settle back.</summary>
    public IEnumerator<Wait> AppearScale()
    {
        appeared = true;
        canHide = false;
        if (pauseBeforeActivate > 0f) yield return Wait.ForSeconds(pauseBeforeActivate);
        var peak = rectSize * Overshoot;
        float t = 0f;
        while (t < Duration)
        {
            SetScale(Vector3.Lerp(Vector3.Zero, peak, Ease(t, Duration)));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t < Duration)
        {
            SetScale(Vector3.Lerp(peak, rectSize, Ease(t, Duration)));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        canHide = true;
    }

    /// <summary>The hide: once no pop-in runs, wait <see cref="pauseBeforeActivate"/>, then shrink from unit scale to 0 over <paramref name="durTime"/> seconds (at once for 0 or less).</summary>
    public IEnumerator<Wait> HideScale(float durTime)
    {
        while (!canHide) yield return Wait.NextFrame;
        appeared = false;
        if (pauseBeforeActivate > 0f) yield return Wait.ForSeconds(pauseBeforeActivate);
        if (durTime <= 0f)
        {
            SetScale(Vector3.Zero);
            yield break;
        }
        float t = 0f;
        while (t < durTime)
        {
            SetScale(Vector3.Lerp(Vector3.One, Vector3.Zero, Ease(t, durTime)));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        SetScale(Vector3.Zero);
    }
}
