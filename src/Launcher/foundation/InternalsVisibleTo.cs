using System.Runtime.CompilerServices;

// The tests set the process-wide defaults again between engines.
[assembly: InternalsVisibleTo("Launcher.Tests")]
