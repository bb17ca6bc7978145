using System.Numerics;

namespace Merovane;

/// <summary>Where the frame loop runs: a native window, or nowhere (headless, for tests and servers).</summary>
public interface IHost : IDisposable
{
    /// <summary>True for the host without a window.</summary>
    bool IsHeadless { get; }

    /// <summary>Width of the drawing surface in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    int Height { get; }

    /// <summary>What this host draws with.</summary>
    IRenderer Renderer { get; }

    /// <summary>True once the user has closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the mouse; false when the host has no pointer of its own.</summary>
    bool ReadMouse(out Vector2 position, out bool[] buttons);

    /// <summary>Starts drawing a frame.</summary>
    void BeginDraw();

    /// <summary>Presents the frame and paces to the target frame rate.</summary>
    void EndDraw();
}

/// <summary>The host without a window: draws into a recording renderer.</summary>
public sealed class HeadlessHost : IHost
{
    private readonly RecordingRenderer _renderer = new();

    /// <summary>A headless surface of the given size.</summary>
    public HeadlessHost(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <inheritdoc />
    public bool IsHeadless => true;

    /// <inheritdoc />
    public int Width { get; set; }

    /// <inheritdoc />
    public int Height { get; set; }

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <summary>The recording renderer, to read what was drawn.</summary>
    public RecordingRenderer Recorder => _renderer;

    /// <inheritdoc />
    public bool CloseRequested => false;

    /// <inheritdoc />
    public bool ReadMouse(out Vector2 position, out bool[] buttons)
    {
        position = default;
        buttons = Array.Empty<bool>();
        return false;
    }

    /// <inheritdoc />
    public void BeginDraw() => _renderer.BeginFrame();

    /// <inheritdoc />
    public void EndDraw() => _renderer.EndFrame();

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
