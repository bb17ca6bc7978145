using System.Globalization;
using System.Text;
using Merovane;
using Vellum;

namespace UiProbe;

/// <summary>
/// Reads the retained UI once a frame and logs every text field whose shown text changes, so a headless run can be
/// checked for what a player would read on screen: "Probe: show UIUpdate.title=正在初始化数据······ (frame 3)", and
/// "Probe: hide UIUpdate.content (frame 90)" when a field disappears. A field is named by its parent's name and its
/// own ("~2" is added when two share both). Buttons are reported the same way by their captions.
/// A test that must click at a moment of its own choosing names a file in <see cref="ClickFileVariable"/> and writes a
/// button's caption into it: the probe clicks the first shown button with that caption (as a mouse would), logs
/// "Probe: click 确认 (frame N)" and deletes the file.
/// </summary>
public sealed class UiTextProbe : ScriptComponent
{
    /// <summary>The environment variable that names the click request file; without it the probe never clicks.</summary>
    public const string ClickFileVariable = "QUILSO_PROBE_CLICK_FILE";

    private readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _now = new(StringComparer.Ordinal);
    private readonly string? _clickFile = Environment.GetEnvironmentVariable(ClickFileVariable);
    private string? _clickCaption;
    private UiButton? _clickTarget;

    /// <summary>The prefix of every line the probe writes.</summary>
    public const string Prefix = "Probe: ";

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _now.Clear();
        _clickCaption = _clickFile is not null && File.Exists(_clickFile) ? File.ReadAllText(_clickFile).Trim() : null;
        _clickTarget = null;
        Collect(UiRoot.Component);
        if (_clickTarget is { } target)
        {
            System.Numerics.Vector2 at = target.ScreenCenter;
            Input.SimulateClick(at.X, at.Y);
            File.Delete(_clickFile!);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}click {1} (frame {2})", Prefix, _clickCaption, Time.FrameCount));
        }

        foreach (KeyValuePair<string, string> field in _now)
        {
            if (!_shown.TryGetValue(field.Key, out string? before) || before != field.Value)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}show {1}={2} (frame {3})", Prefix, field.Key, field.Value, Time.FrameCount));
            }
        }

        foreach (string name in _shown.Keys)
        {
            if (!_now.ContainsKey(name))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}hide {1} (frame {2})", Prefix, name, Time.FrameCount));
            }
        }

        _shown.Clear();
        foreach (KeyValuePair<string, string> field in _now)
        {
            _shown[field.Key] = field.Value;
        }
    }

    private void Collect(UiComponent parent)
    {
        string parentName = string.IsNullOrEmpty(parent.Name) ? "?" : parent.Name;
        for (int i = 0; i < parent.NumChildren; i++)
        {
            UiObject child = parent.GetChildAt(i);
            if (!child.VisibleInGroup)
            {
                continue;
            }

            string key = parentName + "." + (string.IsNullOrEmpty(child.Name) ? "#" + i.ToString(CultureInfo.InvariantCulture) : child.Name);
            switch (child)
            {
                case UiTextField text when text.Text.Length > 0:
                    _now[Unique(key)] = OneLine(text.Text);
                    break;
                case UiButton button when !string.IsNullOrEmpty(button.Title):
                    _now[Unique(key)] = OneLine(button.Title);
                    if (_clickTarget is null && button.Title == _clickCaption && button.IsShown)
                    {
                        _clickTarget = button;
                    }

                    break;
            }

            if (child is UiComponent inner)
            {
                Collect(inner);
            }
        }
    }

    private string Unique(string key)
    {
        string candidate = key;
        for (int n = 2; _now.ContainsKey(candidate); n++)
        {
            candidate = key + "~" + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static string OneLine(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            sb.Append(c is '\r' or '\n' ? ' ' : c);
        }

        return sb.ToString();
    }
}
