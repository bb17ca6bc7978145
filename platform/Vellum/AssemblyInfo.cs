namespace Vellum;

internal static class AssemblyMarker { }
