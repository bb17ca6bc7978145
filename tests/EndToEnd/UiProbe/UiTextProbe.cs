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
/// </summary>
public sealed class UiTextProbe : ScriptComponent
{
    private readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _now = new(StringComparer.Ordinal);

    /// <summary>The prefix of every line the probe writes.</summary>
    public const string Prefix = "Probe: ";

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _now.Clear();
        Collect(UiRoot.Component);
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
