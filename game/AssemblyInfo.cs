namespace Quilso;

internal static class AssemblyMarker { }
