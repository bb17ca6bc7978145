
/*
 * Checks that the server refuses request targets which lead out of its asset root and still serves
 * those which stay inside. Setup plants a readable file and symbolic links pointing both ways, and
 * the theories then send each target through RawHttp, so dot segments and escapes arrive
 * unaltered.
 */
namespace DevServer.Tests;

public sealed class PathEscapeTests : HttpRig
{
    public override async Task InitializeAsync()
    {
        // Runs first because the base setup creates the workspace and the secret file that the
        // links lead to.
        await base.InitializeAsync();
        WriteAsset("inside.txt", "INSIDE"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(AssetRoot, "sub"));
        Directory.CreateSymbolicLink(Path.Combine(AssetRoot, "outlink"), Workspace);
        // A relative link target resolves from the link's own folder, so this climbs from "sub"
        // past the asset root to its parent.
        Directory.CreateSymbolicLink(Path.Combine(AssetRoot, "sub", "uplink"), "../..");
        File.CreateSymbolicLink(Path.Combine(AssetRoot, "secretlink"), SecretPath);
        File.CreateSymbolicLink(Path.Combine(AssetRoot, "innerlink"), Path.Combine(AssetRoot, "inside.txt"));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/.%2e/secret.txt")]
    [InlineData("/sub/..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/{workspace}/secret.txt")]
    [InlineData("/%2F{workspaceNoSlash}/secret.txt")]
    [InlineData("/../secret.txt%00.bin")]
    [InlineData("/..%00/secret.txt")]
    [InlineData("/\0/../secret.txt")]
    [InlineData("/{longName}")]
    [InlineData("/outlink/secret.txt")]
    [InlineData("/sub/uplink/secret.txt")]
    [InlineData("/secretlink")]
    public async Task TargetAimingOutsideTheRoot_IsRefused(string target)
    {
        // Attribute arguments must be constants, so run-time paths are filled in here: a workspace
        // of /tmp/w gives "//tmp/w/secret.txt" and "/%2Ftmp/w/secret.txt".
        target = target
            .Replace("{workspaceNoSlash}", Workspace.TrimStart('/'), StringComparison.Ordinal)
            .Replace("{workspace}", Workspace, StringComparison.Ordinal)
            .Replace("{longName}", new string('a', 300), StringComparison.Ordinal);

        var (status, response) = await RawHttp.GetAsync(Server.Port, target, Within(10));

        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain(SecretMarker, response, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/inside.txt")]
    [InlineData("//inside.txt")]
    [InlineData("/innerlink")]
    [InlineData("/inside.txt?x=1")]
    public async Task TargetInsideTheRoot_IsServed(string target)
    {
        var (status, response) = await RawHttp.GetAsync(Server.Port, target, Within(10));

        Assert.Equal(200, status);
        // The raw text includes headers, so matching from the blank line onward proves the body is
        // exactly INSIDE.
        Assert.EndsWith("\r\n\r\nINSIDE", response, StringComparison.Ordinal);
    }
}
