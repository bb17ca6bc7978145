/*
 * Builds the files and lookups that the other tests share. Resources are written below the
 * engine's data path, so a rig must have been started, and they must be in place before the
 * package or font is asked for. The dialog package is a JSON description plus an icon and a font
 * file, and many tests compute their expected positions from its coordinates. After a frame, the
 * recorder helpers give back what was drawn.
 */
using System.Text.Json.Nodes;
using Merovane;

namespace Vellum.Tests;

/// <summary>Writes UI packages and other built-in resources into a test engine's data folder.</summary>
internal static class TestResources
{
    /// <summary>
    /// Creates missing subfolders, so names such as "Fonts/Face.otf" work, and overwrites a file
    /// that is already there.
    /// </summary>
    public static void WriteResource(string dataPath, string relativeFile, byte[] bytes)
    {
        string path = Path.Combine(dataPath, BuiltIn.FolderName, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static void WriteResource(string dataPath, string relativeFile, string text) =>
        WriteResource(dataPath, relativeFile, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// One colour for the whole picture, stored as four bytes a pixel in the order red, green,
    /// blue, alpha; a 4 x 4 picture takes 64 bytes.
    /// </summary>
    public static byte[] Png(int w, int h, Color c)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = c.R;
            rgba[i + 1] = c.G;
            rgba[i + 2] = c.B;
            rgba[i + 3] = c.A;
        }

        return Texture.EncodePng(w, h, rgba);
    }

    /// <summary>A package "Dlg" with a dialog component: a text, a group "tip" holding a backdrop and two buttons, a bar, a loader.</summary>
    public static string DialogPackage(string name = "Dlg") => new JsonObject
    {
        ["name"] = name,
        ["items"] = new JsonArray(
            new JsonObject { ["id"] = "icon", ["kind"] = "image", ["file"] = "icon.png" },
            new JsonObject { ["id"] = "face", ["kind"] = "font", ["file"] = "face.otf" }),
        ["components"] = new JsonObject
        {
            ["Main"] = new JsonObject
            {
                ["width"] = 800,
                ["height"] = 400,
                ["children"] = new JsonArray(
                    new JsonObject { ["type"] = "text", ["name"] = "status", ["x"] = 100, ["y"] = 300, ["width"] = 600, ["height"] = 40, ["text"] = "ready", ["fontSize"] = 20, ["align"] = "center", ["valign"] = "middle", ["followX"] = "center", ["followY"] = "bottom" },
                    new JsonObject { ["type"] = "progress", ["name"] = "bar", ["x"] = 200, ["y"] = 350, ["width"] = 400, ["height"] = 10, ["track"] = new JsonObject { ["fill"] = "#222222" }, ["bar"] = new JsonObject { ["fill"] = "#44aaff", ["radius"] = 5 } },
                    new JsonObject { ["type"] = "button", ["name"] = "under", ["x"] = 300, ["y"] = 150, ["width"] = 200, ["height"] = 60, ["title"] = "under" },
                    new JsonObject { ["type"] = "group", ["name"] = "tip" },
                    new JsonObject { ["type"] = "image", ["name"] = "mask", ["group"] = "tip", ["x"] = 0, ["y"] = 0, ["width"] = 800, ["height"] = 400, ["touchable"] = true, ["shape"] = new JsonObject { ["fill"] = "#00000080" } },
                    new JsonObject { ["type"] = "button", ["name"] = "ok", ["group"] = "tip", ["x"] = 420, ["y"] = 250, ["width"] = 160, ["height"] = 50, ["title"] = "确认" },
                    new JsonObject { ["type"] = "button", ["name"] = "no", ["group"] = "tip", ["x"] = 220, ["y"] = 250, ["width"] = 160, ["height"] = 50, ["title"] = "取消" },
                    new JsonObject { ["type"] = "loader", ["name"] = "pic", ["x"] = 10, ["y"] = 10, ["width"] = 64, ["height"] = 64 }),
            },
        },
    }.ToJsonString();

    /// <summary>
    /// The package name is the part after the last slash: "Ui/Dlg" gives "Dlg". Without a slash
    /// LastIndexOf returns -1, the range starts at 0 and the whole path is the name. The icon and
    /// face endings must match the file names in the description, or the items are not found.
    /// </summary>
    public static void WriteDialogPackage(string dataPath, string resourcePath = "Ui/Dlg")
    {
        WriteResource(dataPath, resourcePath + "_desc.json", DialogPackage(resourcePath[(resourcePath.LastIndexOf('/') + 1)..]));
        WriteResource(dataPath, resourcePath + "_icon.png", Png(4, 4, new Color(255, 0, 0)));
        WriteResource(dataPath, resourcePath + "_face.otf", Fonts.Default.Data);
    }

    /// <summary>
    /// Read from the current host at each call, because every test starts an engine of its own. The
    /// cast throws under any host other than the headless one.
    /// </summary>
    public static RecordingRenderer Recorder => ((HeadlessHost)Engine.Host).Recorder;

    /// <summary>
    /// Compares the text of a whole draw command. Text that was wrapped or split by links is
    /// recorded in pieces and is found only by the text of a piece.
    /// </summary>
    public static IEnumerable<DrawCommand> Texts(string text) => Recorder.LastFrame.Where(c => c.Kind == "text" && c.Text == text);
}
