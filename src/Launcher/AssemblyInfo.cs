namespace Launcher;

internal static class AssemblyMarker { }
