namespace Ploxets.Tests;

/// <summary>Main and fallback roots; every address is the root, "/" and the file name, as the launcher forms them.</summary>
public sealed class TestRemote(string main, string fallback) : IRemoteServices
{
    public TestRemote(string root)
        : this(root, root)
    {
    }

    /// <summary>The main root; a test may move it between requests.</summary>
    public string Main { get; set; } = main;

    /// <summary>The fallback root.</summary>
    public string Fallback { get; set; } = fallback;

    public string MainUrl(string fileName) => Main + "/" + fileName;

    public string FallbackUrl(string fileName) => Fallback + "/" + fileName;
}
