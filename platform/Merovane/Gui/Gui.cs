namespace Merovane;

/// <summary>The engine's immediate-mode GUI, drawn after the retained UI in every frame.</summary>
public static partial class Gui
{
    internal static void BeginFrame()
    {
    }

    internal static void EndFrame()
    {
    }

    internal static void Reset()
    {
    }
}
