using System.Numerics;
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Reads the keyboard, the mouse, typed characters and the first game controller from Raylib before every frame
/// and writes them into the engine's input (<see cref="InputState.Feed"/>). The mouse is also the first touch
/// (the engine simulates that); Raylib's own touch emulation is not read, so the mouse is never counted twice.
/// Losing the window focus releases every key. Controller triggers read 0 until the device has once reported a
/// released trigger, because some drivers report the middle of the range before the first pull.
/// </summary>
public sealed class RaylibInputPass : IWindowPass
{
    private bool _focused = true;
    private readonly bool[] _triggerSeenReleased = new bool[2];

    public void BeginFrame(EngineContext engine)
    {
        var feed = engine.Input.Feed;
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _focused) feed.ReleaseAll();
        _focused = focused;

        if (focused)
        {
            foreach (var (key, rk) in RaylibKeyMap.Keys)
            {
                bool down = Raylib.IsKeyDown(rk);
                // Tapped within the frame: down and up again, so the engine sees the press and the release.
                if (!down && FrameKeys.Contains(rk)) feed.SetKey(key, true);
                feed.SetKey(key, down);
            }
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) feed.Type(char.ConvertFromUtf32(c));
        }
        if (FrameKeys.WasPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) feed.Type('\b');
        if (FrameKeys.WasPressed(KeyboardKey.Enter) || FrameKeys.WasPressed(KeyboardKey.KpEnter)) feed.Type('\n');

        float h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        feed.SetPointerPosition(new Vector2(mouse.X, h - mouse.Y));
        feed.SetPointerButton(PointerButtons.Left, focused && Raylib.IsMouseButtonDown(MouseButton.Left));
        feed.SetPointerButton(PointerButtons.Right, focused && Raylib.IsMouseButtonDown(MouseButton.Right));
        feed.SetPointerButton(PointerButtons.Middle, focused && Raylib.IsMouseButtonDown(MouseButton.Middle));
        feed.SetPointerButton(3, focused && Raylib.IsMouseButtonDown(MouseButton.Side));
        feed.SetPointerButton(4, focused && Raylib.IsMouseButtonDown(MouseButton.Extra));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) feed.AddScroll(wheel);

        ReadController(feed);
    }

    private void ReadController(InputFeed feed)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            feed.SetControllerConnected(false);
            _triggerSeenReleased[0] = _triggerSeenReleased[1] = false;
            return;
        }
        feed.SetControllerConnected(true, Raylib.GetGamepadName_(0) ?? "Controller");
        foreach (var (b, rb) in RaylibKeyMap.PadButtons) feed.SetControllerButton(b, Raylib.IsGamepadButtonDown(0, rb));
        feed.SetControllerAxis(ControllerAxis.LeftStickX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        feed.SetControllerAxis(ControllerAxis.LeftStickY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        feed.SetControllerAxis(ControllerAxis.RightStickX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        feed.SetControllerAxis(ControllerAxis.RightStickY, -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        feed.SetControllerAxis(ControllerAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        feed.SetControllerAxis(ControllerAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
        float dx = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1f : 0f);
        float dy = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1f : 0f);
        feed.SetControllerAxis(ControllerAxis.DPadX, dx);
        feed.SetControllerAxis(ControllerAxis.DPadY, dy);
    }

    /// <summary>Raylib's trigger range −1 (released) .. 1 (pulled) as 0 .. 1.</summary>
    private float Trigger(int i, float raw)
    {
        if (raw < -0.9f) _triggerSeenReleased[i] = true;
        return _triggerSeenReleased[i] ? (raw + 1f) * 0.5f : 0f;
    }

    public void DrawOverlay(EngineContext engine) { }

    public void Dispose() { }
}
