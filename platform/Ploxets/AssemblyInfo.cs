namespace Ploxets;

internal static class AssemblyMarker { }
