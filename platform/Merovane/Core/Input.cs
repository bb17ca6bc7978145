using System.Numerics;

namespace Merovane;

/// <summary>Mouse input of the current frame, in screen pixels from the top-left corner.</summary>
public static class Input
{
    private static readonly bool[] Down = new bool[3];
    private static readonly bool[] Pressed = new bool[3];
    private static readonly bool[] Released = new bool[3];
    private static readonly Queue<(Vector2 Position, int Button, bool Down)> Simulated = new();

    /// <summary>The mouse position.</summary>
    public static Vector2 MousePosition { get; private set; } = new(-1, -1);

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => Down[button];

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => Pressed[button];

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => Released[button];

    /// <summary>Queues a click (press in one frame, release in the next) at a position; for headless tests and tools.</summary>
    public static void SimulateClick(float x, float y, int button = 0)
    {
        Simulated.Enqueue((new Vector2(x, y), button, true));
        Simulated.Enqueue((new Vector2(x, y), button, false));
    }

    /// <summary>Queues a move of the mouse without a click.</summary>
    public static void SimulateMove(float x, float y) => MousePosition = new Vector2(x, y);

    internal static void BeginFrame(IHost host)
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        if (Simulated.Count > 0)
        {
            (Vector2 pos, int button, bool down) = Simulated.Dequeue();
            MousePosition = pos;
            Apply(button, down);
            return;
        }

        if (host.ReadMouse(out Vector2 p, out bool[] buttons))
        {
            MousePosition = p;
            for (int b = 0; b < 3; b++)
            {
                Apply(b, buttons[b]);
            }
        }
    }

    private static void Apply(int button, bool down)
    {
        if (down && !Down[button])
        {
            Pressed[button] = true;
        }
        else if (!down && Down[button])
        {
            Released[button] = true;
        }

        Down[button] = down;
    }

    internal static void Reset()
    {
        Array.Clear(Down);
        Array.Clear(Pressed);
        Array.Clear(Released);
        Simulated.Clear();
        MousePosition = new Vector2(-1, -1);
    }
}
