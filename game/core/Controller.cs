using Engine;
using Engine.UI;

/// <summary>
/// Steering. A press on this user-interface area makes the cat jump one lane toward the half of the
/// screen it was made on; a press exactly on the middle does nothing. The arrow keys and A/D, and a
/// gamepad's d-pad and shoulder buttons, are the same two commands while a run is live. (E, the fly
/// boost, is read by the player controller; Esc is left to the pause menu.)
/// </summary>
public class Controller : Behaviour, IPointerDownHandler
{
    /// <summary>Configured with the scene; the steering does not use it.</summary>
    public GameController? gameController;

    /// <summary>The cat; found in the scene at first start when not set.</summary>
    public PlayerController? controller;

    private RunState _run = null!;

    protected override void Awake() => _run = RunState.Current;

    protected override void Start()
    {
        if (controller == null) controller = World.FindObjectOfType<PlayerController>();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (controller == null) return;
        float x = Input.TouchCount > 0 ? Input.GetTouch(0).Position.X : e.Position.X;
        Steer(x, Screen.Width);
    }

    /// <summary>Left of the integer half of the width steers left, right of it right, on it nothing.</summary>
    public void Steer(float x, int screenWidth)
    {
        if (controller == null) return;
        int half = screenWidth / 2;
        if (x < half) controller.MoveLeft();
        else if (x > half) controller.MoveRight();
    }

    protected override void Update()
    {
        if (controller == null) return;
        if (!_run.Live) return;
        var input = Input.State;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.GamepadLeft) || input.GetKeyDown(Key.GamepadLeftShoulder))
            controller.MoveLeft();
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.GamepadRight) || input.GetKeyDown(Key.GamepadRightShoulder))
            controller.MoveRight();
    }
}
