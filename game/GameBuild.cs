namespace Quilso;

/// <summary>What this build of the game is: its number (from the build) and what it shows for it.</summary>
internal static partial class GameBuild
{
    /// <summary>The build's name as the version label shows it: "v" and the number.</summary>
    public static string Name => "v" + Number;

    /// <summary>A line that only later builds show, so a player sees at a glance that the update arrived.</summary>
    public static string Banner => Number >= 2 ? "新版本已更新 · 黎明之港开放" : "";
}
