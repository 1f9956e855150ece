using System.Numerics;
using Engine;

/// <summary>
/// The shield: a hat-like picture on the cat's head that absorbs one hit. It rises spinning above the
/// head and drops onto it when picked up, falls away spinning for two seconds when lost, follows the
/// cat's facing and skin, and hides during a flight.
/// </summary>
public class PlayerShield : Behaviour
{
    /// <summary>Hat placement by skin family (skin index mod 4): x when mirrored, x when not, y.</summary>
    private static readonly (float Mirrored, float NotMirrored, float Y)[] HatPlacement =
    [
        (0.17f, -0.075f, 0.24f),
        (0.065f, -0.075f, 0.364f),
        (0.015f, -0.028f, 0.25f),
        (0.145f, -0.05f, 0.375f),
    ];

    public bool shieldState;
    /// <summary>Local height the picture rises to on arrival.</summary>
    public Vector2 upPos = new(0f, 0.65f);
    /// <summary>Where the arrival starts: (local x at creation, −0.2).</summary>
    public Vector2 startPos;
    /// <summary>Local height the picture drops back to.</summary>
    public Vector2 hatPos = new(0f, 0.375f);
    public SpriteRenderer? spRenderer;
    public Transform? playerTransform;
    /// <summary>The object the picture belongs under.</summary>
    public Transform? parent;
    public PlayerController? controller;
    public float rotX;
    public float rotY;
    public float rotZ = -1f;
    /// <summary>Spin in degrees per frame.</summary>
    public float rotSpeed = 20f;
    /// <summary>Movement in units per frame.</summary>
    public float moveSpeed = 0.1f;
    public bool canMoveDown;

    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        startPos = new Vector2(Transform.LocalPosition.X, -0.2f);
        parent ??= Transform.Parent;
        this.Listen<bool>(EventsType.ShieldStateBool, ShieldState);
        this.Listen(EventsType.EndGame, EndGame);
    }

    public void ShieldState(bool state)
    {
        if (state == shieldState) return;
        shieldState = state;
        StartRoutine(state ? Arrive() : Lose());
    }

    private IEnumerator<Wait> Arrive()
    {
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.ShieldActivate);
        canMoveDown = false;
        if (parent != null && Transform.Parent != parent) Transform.SetParent(parent, worldPositionStays: false);
        Transform.LocalPosition = new Vector3(startPos, 0f);
        if (spRenderer != null && !(controller?.isFlying ?? false)) spRenderer.Enabled = true;
        var spin = new Vector3(rotX, rotY, rotZ) * rotSpeed;
        while (Transform.LocalPosition.Y < upPos.Y)
        {
            Transform.Rotate(spin);
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { Y = p.Y + moveSpeed };
            yield return Wait.NextFrame;
        }
        while (Transform.LocalPosition.Y > hatPos.Y)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { Y = p.Y - moveSpeed };
            yield return Wait.NextFrame;
        }
        FlipShield();
    }

    private IEnumerator<Wait> Lose()
    {
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.ShieldDeactivate);
        canMoveDown = true;
        float timer = 0f;
        var spin = new Vector3(rotX, rotY, rotZ) * rotSpeed;
        while (canMoveDown && timer < 2f)
        {
            timer += Time.DeltaTime;
            if (Transform.Parent != null) Transform.SetParent(null, worldPositionStays: true);
            Transform.Rotate(spin);
            var p = Transform.Position;
            Transform.Position = p with { Y = p.Y - moveSpeed };
            yield return Wait.NextFrame;
        }
        // A shield picked up meanwhile has taken the picture over: leave it showing.
        if (!shieldState)
        {
            if (spRenderer != null) spRenderer.Enabled = false;
            if (parent != null) Transform.SetParent(parent, worldPositionStays: true);
        }
        yield return Wait.NextFrame;
    }

    /// <summary>Puts the hat in its place for the current skin and the cat's facing.</summary>
    public void FlipShield()
    {
        if (!shieldState) return;
        int skin = _run.Skin;
        bool mirrored = IsCatMirrored(skin);
        if (skin >= 0 && skin <= 15)
        {
            var place = HatPlacement[skin % 4];
            Transform.LocalPosition = new Vector3(mirrored ? place.Mirrored : place.NotMirrored, place.Y, 0f);
        }
        Transform.LocalEulerAngles = mirrored ? Vector3.Zero : new Vector3(0f, 180f, 0f);
    }

    /// <summary>The cat's armature is mirrored after a right jump.</summary>
    private bool IsCatMirrored(int skin)
    {
        var rigs = controller?.armatureComponents;
        return rigs != null && skin >= 0 && skin < rigs.Length && rigs[skin] is { FlipX: true };
    }

    /// <summary>Shows or hides the picture around a flight, if a shield is on.</summary>
    public void ShowHideSpriteForFlyBoost(bool state)
    {
        if (shieldState && spRenderer != null) spRenderer.Enabled = state;
    }

    public void EndGame()
    {
        if (spRenderer != null) spRenderer.Enabled = false;
        if (parent != null && Transform.Parent != parent) Transform.SetParent(parent, worldPositionStays: false);
        shieldState = false;
    }
}
