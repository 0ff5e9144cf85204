/*
 * Wraps a TestEngine and a canvas for the UI tests. A gesture writes to the engine's input feed
 * and then steps, so the UI has handled it when the call returns.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

/// <summary>A headless engine with a 1280×720 canvas, and pointer gestures in screen pixels (y up).</summary>
internal sealed class UiTestKit : IDisposable
{
    public readonly TestEngine T = new();
    public readonly Canvas Canvas;
    public EngineContext Engine => T.Engine;
    public InputFeed Feed => T.Engine.Input.Feed;

    public UiTestKit(int width = 1280, int height = 720)
    {
        // The size is set before the canvas is created, and one frame is run so that tests start
        // from a canvas that has been through an update.
        Engine.ScreenWidth = width;
        Engine.ScreenHeight = height;
        Canvas = UIFactory.Canvas();
        T.Step();
    }

    public void Step(int frames = 1) => T.Step(frames);

    public void MoveTo(Vector2 p)
    {
        Feed.SetPointerPosition(p);
        Step();
    }

    public void Press(Vector2 p)
    {
        Feed.SetPointerPosition(p);
        Feed.SetPointerButton(PointerButtons.Left, true);
        Step();
    }

    public void Release(Vector2 p)
    {
        Feed.SetPointerPosition(p);
        Feed.SetPointerButton(PointerButtons.Left, false);
        Step();
    }

    /// <summary>
    /// Takes two frames, so the UI sees the button down before it sees it up.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>
    /// Press and release get a frame each, so that the key is seen going down.
    /// </summary>
    public void Tap(Key key)
    {
        Feed.Press(key);
        Step();
        Feed.Release(key);
        Step();
    }

    /// <summary>The centre of an element on screen.</summary>
    public static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Dispose() => T.Dispose();
}
