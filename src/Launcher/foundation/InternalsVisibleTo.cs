using System.Runtime.CompilerServices;

// The tests reach internal members: the defaults of AOTConst read again, the resource manager's cache lookups.
[assembly: InternalsVisibleTo("Launcher.Tests")]
