using System.Globalization;
using Merovane;
using Vellum;

namespace Player;

/// <summary>
/// One entry of the settings key "autoClick": from frame <see cref="Frame"/> on, click once, either at a screen
/// point (<see cref="X"/>, <see cref="Y"/>) at that frame, or on the centre of the first shown UI button whose caption
/// is <see cref="Button"/> as soon as one is shown.
/// </summary>
public sealed class AutoClick
{
    /// <summary>The first frame at which the click may happen.</summary>
    public long Frame { get; set; }

    /// <summary>The point's distance from the window's left edge, in pixels (point clicks).</summary>
    public float? X { get; set; }

    /// <summary>The point's distance from the window's top edge, in pixels (point clicks).</summary>
    public float? Y { get; set; }

    /// <summary>The caption of the button to click (button clicks); waits until such a button is shown.</summary>
    public string? Button { get; set; }
}

/// <summary>
/// Clicks for a user who cannot: a scripted run under a virtual display answers the launcher's dialogs with it.
/// Each entry clicks once; the clicks go through the engine's simulated input, as a mouse press and release.
/// </summary>
public sealed class AutoClicker
{
    private readonly List<AutoClick> _pending;

    /// <summary>A clicker over the entries of the settings (entries that name neither a point nor a button are refused).</summary>
    public AutoClicker(IEnumerable<AutoClick> clicks)
    {
        _pending = clicks.OrderBy(c => c.Frame).ToList();
        foreach (AutoClick c in _pending)
        {
            if (string.IsNullOrEmpty(c.Button) && (c.X is null || c.Y is null))
            {
                throw new ArgumentException("An autoClick entry needs either \"button\" or both \"x\" and \"y\".", nameof(clicks));
            }
        }
    }

    /// <summary>Entries not clicked yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Runs the clicker every frame, once the engine runs.</summary>
    public void Install()
    {
        if (_pending.Count > 0)
        {
            Engine.AddFrameStep(FramePhase.Operations, Step);
        }
    }

    /// <summary>The first shown button with that caption on the UI root, or null.</summary>
    public static UiButton? FindShownButton(string caption) => Find(UiRoot.Component, caption);

    private void Step()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            AutoClick c = _pending[i];
            if (Time.FrameCount < c.Frame)
            {
                break;
            }

            if (!string.IsNullOrEmpty(c.Button))
            {
                UiButton? button = FindShownButton(c.Button);
                if (button is null)
                {
                    continue;
                }

                System.Numerics.Vector2 at = button.ScreenCenter;
                Input.SimulateClick(at.X, at.Y);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: auto-click on \"{0}\" at {1},{2} (frame {3})", c.Button, at.X, at.Y, Time.FrameCount));
            }
            else
            {
                Input.SimulateClick(c.X!.Value, c.Y!.Value);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: auto-click at {0},{1} (frame {2})", c.X, c.Y, Time.FrameCount));
            }

            _pending.RemoveAt(i);
            i--;
        }

        if (_pending.Count == 0)
        {
            Engine.RemoveFrameStep(FramePhase.Operations, Step);
        }
    }

    private static UiButton? Find(UiComponent parent, string caption)
    {
        // Topmost first, as the pointer would find it.
        for (int i = parent.NumChildren - 1; i >= 0; i--)
        {
            UiObject child = parent.GetChildAt(i);
            if (child is UiButton b && b.Title == caption && b.IsShown)
            {
                return b;
            }

            if (child is UiComponent inner && child.VisibleInGroup && Find(inner, caption) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
