using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Ploxets.Build")]
[assembly: InternalsVisibleTo("Ploxets.Tests")]
[assembly: InternalsVisibleTo("Ploxets.Bench")]
[assembly: InternalsVisibleTo("Launcher.Tests")]
