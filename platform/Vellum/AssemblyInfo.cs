using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vellum.Tests")]
[assembly: InternalsVisibleTo("Vellum.Bench")]
