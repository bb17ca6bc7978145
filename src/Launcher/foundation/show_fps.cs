using System.Globalization;
using Merovane;

namespace Launcher.Foundation;

/// <summary>The frame-rate label: frames per second measured over half-second intervals, drawn at the bottom-left corner.</summary>
public class show_fps : ScriptComponent
{
    private float time_delta = 0.5f;
    private float prev_time;
    private float fps;
    private int i_frames;
    private GuiStyle? style;

    /// <summary>Sets the engine's target frame rate to 60.</summary>
    public override void OnCreate()
    {
        App.TargetFrameRate = 60;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        prev_time = Time.RealTimeSinceStartup;
        style = new GuiStyle { FontSize = 15, TextColor = Color.White };
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        i_frames++;
        float now = Time.RealTimeSinceStartup;
        if (now >= prev_time + time_delta)
        {
            fps = i_frames / (now - prev_time);
            prev_time = now;
            i_frames = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        Gui.Label(new RectF(0, Screen.Height - 20, 200, 200), "FPS:" + fps.ToString("F2", CultureInfo.CurrentCulture), style);
    }
}
