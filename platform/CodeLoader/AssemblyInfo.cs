namespace CodeLoader;

internal static class AssemblyMarker { }
