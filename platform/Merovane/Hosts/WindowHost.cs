using System.Numerics;
using Raylib_cs;

namespace Merovane;

/// <summary>The host with a native window, drawn through Raylib.</summary>
public sealed class WindowHost : IHost
{
    private readonly RaylibRenderer _renderer = new();
    private int _appliedFps = int.MinValue;
    private readonly bool[] _buttons = new bool[3];

    /// <summary>Opens the window.</summary>
    public WindowHost(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
    }

    /// <inheritdoc />
    public bool IsHeadless => false;

    /// <inheritdoc />
    public int Width => Raylib.GetScreenWidth();

    /// <inheritdoc />
    public int Height => Raylib.GetScreenHeight();

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc />
    public bool ReadMouse(out Vector2 position, out bool[] buttons)
    {
        position = Raylib.GetMousePosition();
        _buttons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        _buttons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        _buttons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        buttons = _buttons;
        return true;
    }

    /// <inheritdoc />
    public void BeginDraw()
    {
        int fps = App.TargetFrameRate;
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps > 0 ? fps : 60);
            _appliedFps = fps;
        }

        Raylib.BeginDrawing();
    }

    /// <inheritdoc />
    public void EndDraw() => Raylib.EndDrawing();

    /// <summary>Writes what the window shows now (or what the frame has drawn so far, when called before it is presented) as a PNG file.</summary>
    public static void SaveScreenshot(string path)
    {
        FlushDrawing();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The window's pixels now (before presenting: what the frame has drawn so far), RGBA, rows from the top.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba) ReadPixels()
    {
        FlushDrawing();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Draw calls wait in a batch until the frame is presented; a read in the middle of a frame must see them.
    private static void FlushDrawing() => Rlgl.DrawRenderBatchActive();

    /// <inheritdoc />
    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
