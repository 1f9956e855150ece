/*
 * Turns raylib's device state into the engine's `InputState` once per frame, when `BeginFrame`
 * calls `ReadKeys` and then `ReadPointer`. Keys from keyboard, pad buttons and left stick are
 * first merged in two scratch arrays and then handed over in one pass, so several devices can
 * drive one engine key. The pointer comes from the first touch or else the mouse, mapped through
 * the `GameArea` just computed for that frame. The devices are polled at the end of the previous
 * frame, so nothing here polls.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed partial class RaylibHost
{
    // Device keys behind each engine key; arrows and A/D steer, E boosts, Esc pauses.
    private static readonly (Key Key, KeyboardKey Device)[] KeyMap =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.E, KeyboardKey.E), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    private static readonly (Key Key, GamepadButton Button)[] PadMap =
    [
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeftShoulder, GamepadButton.LeftTrigger1), (Key.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (Key.GamepadSouth, GamepadButton.RightFaceDown), (Key.GamepadEast, GamepadButton.RightFaceRight),
        (Key.GamepadStart, GamepadButton.MiddleRight),
    ];

    /// <summary>How far (0–1) the stick must lean to count as a d-pad press.</summary>
    private const float StickPush = 0.6f;

    /// <summary>
    /// Both arrays are indexed by the `Key` value and reused each frame to avoid allocating.
    /// </summary>
    private readonly bool[] _heldScratch = new bool[(int)Key.Count];
    private readonly bool[] _pressedScratch = new bool[(int)Key.Count];

    private void ReadKeys(InputState input)
    {
        // The loops below only ever write true, so without clearing, a key once held would stay
        // held.
        Array.Clear(_heldScratch);
        Array.Clear(_pressedScratch);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, device) = KeyMap[i];
            // Never writes false, so duplicate entries combine as OR: with keypad Enter down and
            // main Enter up, `Key.Enter` is still held.
            if (IsKeyDown(device)) _heldScratch[(int)key] = true;
            if (IsKeyPressed(device)) _pressedScratch[(int)key] = true;
        }
        // With no pad 0, its entries stay false from the clear, so unplugging it releases its keys
        // below.
        if (IsGamepadAvailable(0))
        {
            for (int i = 0; i < PadMap.Length; i++)
            {
                var (key, button) = PadMap[i];
                if (IsGamepadButtonDown(0, button)) _heldScratch[(int)key] = true;
                if (IsGamepadButtonPressed(0, button)) _pressedScratch[(int)key] = true;
            }
            // The left stick pushed well over counts as the d-pad, so menus can be worked with either.
            float sx = GetGamepadAxisMovement(0, GamepadAxis.LeftX), sy = GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            // Negative Y is up: `sy` = -0.7 holds `GamepadUp`, while exactly -0.6 does not. A
            // diagonal push can hold two directions.
            if (sx < -StickPush) _heldScratch[(int)Key.GamepadLeft] = true;
            if (sx > StickPush) _heldScratch[(int)Key.GamepadRight] = true;
            if (sy < -StickPush) _heldScratch[(int)Key.GamepadUp] = true;
            if (sy > StickPush) _heldScratch[(int)Key.GamepadDown] = true;
        }
        // Starts at 1, so the key with value 0 is never passed on.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            bool held = _heldScratch[k];
            // A press and release between two polls still counts as one tap.
            if (_pressedScratch[k] && !held && !input.GetKey(key)) input.TapKey(key);
            // Must follow the `GetKey` test above, which relies on the state from before this
            // update.
            input.SetKey(key, held);
        }
    }

    private static void ReadPointer(InputState input, GameArea area)
    {
        Vector2 windowPoint;
        bool held;
        // A touch takes over from the mouse for both position and held state.
        if (GetTouchPointCount() > 0)
        {
            windowPoint = GetTouchPosition(0);
            held = true;
        }
        else
        {
            windowPoint = GetMousePosition();
            held = IsMouseButtonDown(MouseButton.Left);
        }
        var p = area.FromWindow(windowPoint);
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) input.Scroll(wheel);
        bool pressed = IsMouseButtonPressed(MouseButton.Left);
        bool released = IsMouseButtonReleased(MouseButton.Left);
        // A touch sets `held`, so only the mouse can reach this branch.
        if (pressed && !held && released)
        {
            // Pressed and released between two polls: a click (down this frame, up the next).
            input.Click(p);
            return;
        }
        input.SetPointer(p, held);
    }
}
