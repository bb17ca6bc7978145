using System.Runtime.CompilerServices;
using Launcher.Foundation;
using Launcher.HotUpdate;
using Launcher.Launch;
using Launcher.Tests.Foundation;
using Merovane;
using TestSupport;
using Vellum;

namespace Launcher.Tests.Launch;

/// <summary>
/// A headless engine with what the launcher's later steps stand on: the update window from the player's own UI
/// package, an Android activity stand-in that answers ids and configuration and records analytics events, and the
/// launcher's process-wide state put back after the engine stops.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    private LaunchRig(EngineRig engine) => Engine = engine;

    public EngineRig Engine { get; }

    /// <summary>Events the activity received: name and values text.</summary>
    public List<(string Name, string Values)> Events { get; } = new();

    /// <summary>Called with each event's name as the activity receives it, inside the launcher's call.</summary>
    public Action<string>? EventArrived { get; set; }

    /// <summary>What the activity answers for the channel configuration (the configuration server's address).</summary>
    public string PostWeb { get; set; } = "http://127.0.0.1:1";

    public string Pfid { get; set; } = "pf-7";

    public string Chid { get; set; } = "ch-3";

    /// <summary>A GameLanch for calling the members that use no field of the component, without the engine creating it.</summary>
    public static GameLanch DetachedGameLanch() => (GameLanch)RuntimeHelpers.GetUninitializedObject(typeof(GameLanch));

    public static LaunchRig Start(Action<EngineOptions>? configure = null, bool activity = true, bool window = true)
    {
        var rig = new LaunchRig(EngineRig.Start(configure));
        try
        {
            if (activity)
            {
                rig.InstallActivity();
            }

            if (window)
            {
                rig.OpenWindow();
            }
        }
        catch
        {
            rig.Dispose();
            throw;
        }

        return rig;
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Runs frames until the condition holds, bounded by wall time: loopback answers take real time, frames almost none.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20) => Engine.RunUntilWithin(condition, seconds);

    public void RunToEnd(Task task, double seconds = 20) => RunUntil(() => task.IsCompleted, seconds);

    /// <summary>The log since the start (or the last clear), as texts.</summary>
    public IReadOnlyList<string> Lines => Engine.Captured.Messages;

    public LogType LevelOf(string line) => Engine.Captured.Entries.Last(e => e.Message == line).Type;

    // ---- update window ----

    private static UiComponent Pane => UIUpdate.Instance.ContentPane!;

    /// <summary>The dialog's text while it is shown, else null.</summary>
    public static string? DialogText => Pane.GetChild("updateTip")!.AsGroup!.Visible ? Pane.GetChild("content")!.AsTextField!.Text : null;

    public static void HideDialog() => Pane.GetChild("updateTip")!.AsGroup!.Visible = false;

    public static void PressConfirm() => Pane.GetChild("btnConfirm")!.AsButton!.Click.Fire();

    public static void PressCancel() => Pane.GetChild("btnCancel")!.AsButton!.Click.Fire();

    public static string StatusText => Pane.GetChild("title")!.AsTextField!.Text;

    private void OpenWindow() => WindowRig.Open(Engine);

    private void InstallActivity()
    {
        var activity = new JavaStandIn("tests.Activity")
            .Method("GetPfid", _ => Pfid)
            .Method("GetChid", _ => Chid)
            .Method("GetMyConfig", _ => PostWeb)
            .Method("PushBIData", args =>
            {
                Events.Add(((string)args[0]!, (string)args[1]!));
                EventArrived?.Invoke((string)args[0]!);
            });
        JavaBridge.Register(JavaBridge.PlayerClassName, new JavaStandIn(JavaBridge.PlayerClassName).Field(JavaBridge.ActivityField, activity));
    }
}
