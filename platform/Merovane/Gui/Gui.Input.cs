using System.Numerics;

namespace Merovane;

// The mouse as the GUI sees it in a frame, and hit tests against it.
public static partial class Gui
{
    private static Vector2 _mouse;
    private static Vector2 _pressPosition = new(float.NegativeInfinity, float.NegativeInfinity);
    private static bool _pressed;
    private static bool _released;
    private static bool _held;

    // The left mouse button as the frame begins; every control of the frame sees the same press, release and position.
    private static void ReadInput()
    {
        _mouse = Input.MousePosition;
        _pressed = Input.GetMouseButtonDown(0);
        _released = Input.GetMouseButtonUp(0);
        _held = Input.GetMouseButton(0);
        if (_pressed)
        {
            _pressPosition = _mouse;
        }
    }

    private static void ResetInputState()
    {
        _mouse = default;
        _pressPosition = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        _pressed = _released = _held = false;
    }

    // A point hits a control when it lies inside the control and the current clip, and no window other than the
    // one being drawn covered it in the last frame (windows are drawn on top, after the hit tests of this frame).
    private static bool Hit(RectF r, Vector2 p) => r.Contains(p) && (Clips.Count == 0 || Clips.Peek().Contains(p)) && !OccludedFor(_currentWindow, p);
}
