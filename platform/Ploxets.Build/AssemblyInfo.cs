namespace Ploxets.Build;

internal static class AssemblyMarker { }
