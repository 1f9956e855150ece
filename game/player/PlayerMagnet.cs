using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// The magnet: for 10 seconds of live play, coins and good food inside its circular reach are pulled
/// to the cat, and every pickup the cat touches counts. A small magnet picture flies up from the cat,
/// shrinks spinning and settles at its neck; then a pulsing aura surrounds the cat, flickering in the
/// last 3 seconds. When the time is up the magnet switches itself off through the event bus.
/// </summary>
public class PlayerMagnet : Behaviour
{
    /// <summary>The point items are pulled toward.</summary>
    public Transform? playerTransform;
    /// <summary>Fraction of the remaining distance an item in reach covers per physics step.</summary>
    public float speed = 0.2f;
    public PlayerController? controller;
    public bool magnetState;
    /// <summary>Seconds of magnet left (live play only).</summary>
    public float magnetTime = 10f;
    /// <summary>The reach; enabled only while on.</summary>
    public CircleCollider2D? circle;
    /// <summary>Items being pulled in; they leave the list when they are collected or destroyed.</summary>
    public List<SceneObject> magnetedStuff = [];
    public SceneObject? magnetParticle;
    /// <summary>Degrees per frame the aura object turns about z.</summary>
    public float magnetSpeed = -3f;
    public SpriteRenderer? magnetVisualEffectSprite;
    public SpriteRenderer? magnetAura;
    public SceneObject? magnetAuraObj;
    public Transform? magnetVisualEffectTransform;
    public Vector3 magnetVisualEffectTransformStartSize = new(0.3f, 0.3f, 1f);
    public Vector2 startPos;
    /// <summary>Local height where the picture turns back down.</summary>
    public float upPosY = 0.7f;
    /// <summary>Local height where the picture stops (the cat's neck).</summary>
    public float neckLacePosY = -0.13f;
    public float rotX;
    public float rotY;
    public float rotZ = 1f;
    /// <summary>Spin in degrees per frame.</summary>
    public float rotSpeed = 14f;
    /// <summary>Picture movement in units per frame.</summary>
    public float moveSpeed = 0.12f;
    /// <summary>Scale removed from the picture per frame.</summary>
    public Vector3 minusScale;
    /// <summary>Pulse frequency of the aura.</summary>
    public float blinkSpeed = 50f;

    private RoutineHandle _timer;
    private RoutineHandle _flicker;
    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        this.Listen<bool>(EventsType.MagnetStateBool, ActivateDeactivateMagnet);
        this.Listen<SceneObject>(EventsType.RemoveFromMagnetListGameobject, RemoveStuffFromList);
        this.Listen(EventsType.EndGame, EndGame);
    }

    protected override void Start()
    {
        if (magnetVisualEffectTransform == null) return;
        var p = magnetVisualEffectTransform.LocalPosition;
        startPos = new Vector2(p.X, p.Y);
        var s = magnetVisualEffectTransform.LocalScale;
        minusScale = new Vector3((s.X - 0.13f) / 30f, (s.Y - 0.13f) / 30f, 1f);
    }

    protected override void Update()
    {
        // The aura spins per frame, but not while the world is held (the pause menu).
        if (magnetState && magnetAuraObj != null && !this.WorldHeld()) magnetAuraObj.Transform.Rotate(new Vector3(0f, 0f, magnetSpeed));
    }

    public void ActivateDeactivateMagnet(bool state)
    {
        magnetParticle?.SetActive(state);
        if (state)
        {
            SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.MagnetActivation);
            magnetTime = 10f; // a second magnet restarts the time
        }
        if (circle != null) circle.Enabled = state;
        if (state && !magnetState)
        {
            // A timer left from a run that ended while the magnet was on must not count down twice.
            StopRoutine(_timer);
            StopRoutine(_flicker);
            StartRoutine(PickupAnimation());
            _timer = StartRoutine(MagnetTimer());
        }
        magnetState = state;
    }

    private IEnumerator<Wait> MagnetTimer()
    {
        bool flickering = false;
        while (magnetTime > 0f)
        {
            if (_run.Live) magnetTime -= Time.DeltaTime;
            if (!flickering && magnetTime < 3f)
            {
                flickering = true;
                _flicker = StartRoutine(Flicker());
            }
            yield return Wait.NextFrame;
        }
        magnetState = false;
        while (true)
        {
            if (magnetedStuff.Count == 0)
            {
                if (circle != null) circle.Enabled = false;
                EventsController.Broadcast(EventsType.MagnetStateBool, false);
                yield break;
            }
            for (int i = magnetedStuff.Count - 1; i >= 0; i--)
            {
                var item = magnetedStuff[i];
                if (SceneObject.IsGone(item)) { magnetedStuff.RemoveAt(i); continue; }
                PullTowardPlayer(item.Transform);
            }
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> PickupAnimation()
    {
        if (magnetAura != null)
        {
            magnetAura.Color = Color.White;
            magnetAura.Enabled = false;
        }
        var picture = magnetVisualEffectTransform;
        if (picture != null)
        {
            foreach (var wait in FlyPictureToNeck(picture)) yield return wait;
        }
        if (magnetAura != null) magnetAura.Enabled = true;
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.MagnetWhenActivated);
        StartRoutine(Pulse());
    }

    /// <summary>The small magnet picture rises from the cat spinning and shrinking, then settles at its neck.</summary>
    private IEnumerable<Wait> FlyPictureToNeck(Transform picture)
    {
        picture.LocalEulerAngles = Vector3.Zero;
        picture.LocalScale = magnetVisualEffectTransformStartSize;
        picture.LocalPosition = new Vector3(startPos, 0f);
        picture.LocalPosition = new Vector3(0.05f, Transform.LocalPosition.Y, 0f);
        if (magnetVisualEffectSprite != null) magnetVisualEffectSprite.Enabled = true;
        var spin = new Vector3(rotX, rotY, rotZ) * rotSpeed;
        while (picture.LocalPosition.Y < upPosY)
        {
            // Per-frame steps: none while the world is held (the pause menu).
            if (this.WorldHeld()) { yield return Wait.NextFrame; continue; }
            picture.LocalScale -= minusScale;
            picture.Rotate(spin);
            var p = picture.LocalPosition;
            picture.LocalPosition = p with { Y = p.Y + moveSpeed };
            yield return Wait.NextFrame;
        }
        while (picture.LocalPosition.Y > neckLacePosY)
        {
            // Per-frame steps: none while the world is held (the pause menu).
            if (this.WorldHeld()) { yield return Wait.NextFrame; continue; }
            picture.LocalScale -= minusScale;
            picture.Rotate(spin);
            var p = picture.LocalPosition;
            picture.LocalPosition = p with { Y = p.Y - moveSpeed };
            yield return Wait.NextFrame;
        }
        if (magnetVisualEffectSprite != null) magnetVisualEffectSprite.Enabled = false;
    }

    private IEnumerator<Wait> Pulse()
    {
        while (magnetState)
        {
            if (magnetAura != null) magnetAura.Color = new Color(1f, 1f, 1f, 0.75f + 0.25f * MathF.Sin(Time.GameTime * blinkSpeed));
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Flicker()
    {
        while (magnetTime > 0f)
        {
            // A magnet picked up again during the last seconds has its full time back: pulse, do not flicker.
            if (magnetTime < 3f && magnetAura != null)
                magnetAura.Color = new Color(1f, 1f, 1f, Math.Clamp(MathF.Sin(Time.GameTime * 6f), 0f, 1f));
            yield return Wait.NextFrame;
        }
        if (magnetAura != null) magnetAura.Enabled = false;
        SoundsAndMusicHolder.Instance.StopSound(SoundsConstant.SoundIds.MagnetWhenActivated);
    }

    public void RemoveStuffFromList(SceneObject stuff) => magnetedStuff.Remove(stuff);

    public void EndGame()
    {
        ActivateDeactivateMagnet(false);
        if (magnetAura != null) magnetAura.Enabled = false;
        if (circle != null) circle.Enabled = false;
        // The hum loops and only the flicker's end stops it, but the flicker waits with the frozen clock
        // until the next run: without this the hum would play on over the menu. The clock goes too: left
        // running, it would count the ended run's time down in the next run and then switch the magnet off.
        StopRoutine(_flicker);
        StopRoutine(_timer);
        SoundsAndMusicHolder.Instance.StopSound(SoundsConstant.SoundIds.MagnetWhenActivated);
    }

    /// <summary>Starts the magnet's animation alone.</summary>
    public void Activatemagnet() => StartRoutine(PickupAnimation());

    protected override void OnTriggerEnter(Collider other)
    {
        if (!magnetState || !IsPulled(other.SceneObject)) return;
        var pick = other.SceneObject.GetComponentInParent<PickUpState>();
        if (pick == null) return;
        if (!magnetedStuff.Contains(pick.SceneObject)) magnetedStuff.Add(pick.SceneObject);
        pick.MoveToPlayer(Transform);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!magnetState || !IsPulled(other.SceneObject)) return;
        var pick = other.SceneObject.GetComponentInParent<PickUpState>();
        PullTowardPlayer((pick?.SceneObject ?? other.SceneObject).Transform);
    }

    private static bool IsPulled(SceneObject o) => o.Tag == ContactTags.Coin || o.Tag == ContactTags.GoodFood;

    private void PullTowardPlayer(Transform item)
    {
        var target = playerTransform ?? Transform;
        var from = item.Position;
        var to = target.Position;
        var moved = new Vector2(from.X, from.Y) + (new Vector2(to.X, to.Y) - new Vector2(from.X, from.Y)) * speed;
        item.Position = new Vector3(moved, 0f);
    }
}
