/*
 * Checks how a package asks for its latest version and takes over a new manifest, with good and
 * spoilt manifests, server faults, time-outs and a fallback address. A test opens the package,
 * starts an operation, runs frames until it is done, and then looks at its status and, for
 * manifests, at the active version and the cache. A version request only yields a version string;
 * UpdateManifest fetches, verifies, stores and activates. Tests with two engines share a
 * persistent folder, so the second start shows what the first left on disk.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using DevServer;
using TestSupport;

namespace Ploxets.Tests;

/// <summary>The Host mode's version request and manifest update against DevServer.</summary>
public sealed class ManifestUpdateTests : HostRig
{
    [Fact]
    public void VerifiedManifest_IsStoredAndActivated_AndOpenedAgainAtTheNextStart_WithoutTheServer()
    {
        string persistent = Path.Combine(Workspace, "persist");
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
            Assert.Equal("1.0.0", p.ActiveVersion);
            VersionOperation v = p.FetchLatestVersion(true, 5);
            Run(() => v.IsDone);
            Assert.True(v.Status == OperationStatus.Succeeded, v.Error);
            Assert.Equal("2.0.0", v.Version);

            ManifestOperation m = p.UpdateManifest(v.Version, 5);
            Run(() => m.IsDone);
            Assert.True(m.Status == OperationStatus.Succeeded, m.Error);
            Assert.Equal("2.0.0", p.ActiveVersion);
            string cache = CacheFolder(engine);
            Assert.Equal("2.0.0", File.ReadAllText(Path.Combine(cache, "DefaultPackage.version")));
            // The manifest is stored byte for byte as served, signature included, which lets the
            // next start verify it again.
            Assert.Equal(File.ReadAllBytes(Path.Combine(AssetRoot, "v", "DefaultPackage_2.0.0.manifest")), File.ReadAllBytes(Path.Combine(cache, "DefaultPackage_2.0.0.manifest")));
            Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
        }

        // Resets the counts so that the zero below speaks for the second start alone.
        Server.Stats.Reset();
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
            Assert.Equal("2.0.0", p.ActiveVersion);
            Assert.Equal(0, Server.Stats.TotalRequests);
        }
    }

    [Fact]
    public void StoredManifestThatNoLongerVerifies_IsNotOpened_TheBuiltInOneIs()
    {
        string persistent = Path.Combine(Workspace, "persist");
        using (EngineRig engine = StartEngine(persistent))
        {
            OpenUpdated(engine);
            string stored = Path.Combine(CacheFolder(engine), "DefaultPackage_2.0.0.manifest");
            byte[] bytes = File.ReadAllBytes(stored);
            // Inverts all eight bits of one byte, for example 0x41 to 0xBE. The length stays the
            // same, so only a check of the content can notice.
            bytes[^3] ^= 0xFF;
            File.WriteAllBytes(stored, bytes);
        }

        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
            Assert.Equal("1.0.0", p.ActiveVersion);
        }
    }

    /// <summary>
    /// Pairs a kind that PublishManifest understands with a piece of the expected error. After
    /// "bundle " comes the bundle name itself; "%2e%2e" is ".." in percent encoding, so those rows
    /// cover names that become a parent folder only once decoded.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "unsigned", "signature" },
        { "signed with another key", "signature" },
        { "hash file of another manifest", "hash" },
        { "bundle ../x", "plain file name" },
        { "bundle /abs", "plain file name" },
        { "bundle %2e%2e/x", "plain file name" },
        { "bundle %2e%2e", "plain file name" },
        { "bundle a\0b", "plain file name" },
        { "bundle of 300 characters", "plain file name" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void ManifestThatDoesNotVerify_LeavesThePreviousOneActive_AndStoresNothing(string kind, string errorText)
    {
        string persistent = Path.Combine(Workspace, "persist");
        // Publishing first does no harm to the setup, because OpenUpdated asks for 2.0.0 by name
        // and 3.0.0 stays untouched until the update below.
        PublishManifest("3.0.0", kind);
        using (EngineRig engine = StartEngine(persistent))
        {
            AssetPackage p = OpenUpdated(engine);
            Server.Stats.Reset();

            ManifestOperation m = p.UpdateManifest("3.0.0", 5);
            Run(() => m.IsDone);

            Assert.Equal(OperationStatus.Failed, m.Status);
            Assert.Contains(errorText, m.Error, StringComparison.OrdinalIgnoreCase);
            Assert.Equal("2.0.0", p.ActiveVersion);
            string cache = CacheFolder(engine);
            Assert.Equal("2.0.0", File.ReadAllText(Path.Combine(cache, "DefaultPackage.version")));
            Assert.False(File.Exists(Path.Combine(cache, "DefaultPackage_3.0.0.manifest")));
            Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
            // Planning must still work from the 2.0.0 manifest: eight bundles less the built-in
            // one make seven.
            Assert.Equal(Remote.Bundles.Count - 1, p.CreateDownloader(1, 0, 1).TotalDownloadCount);
            Assert.DoesNotContain(Server.Stats.Requests.Keys, k => k.EndsWith(".bundle", StringComparison.Ordinal));
        }

        using (EngineRig engine = StartEngine(persistent))
        {
            // The check on a fresh start shows that the refused update left nothing on disk that
            // changes which manifest is opened.
            Assert.Equal("2.0.0", OpenHost(engine, new TestRemote(RemoteRoot)).ActiveVersion);
        }
    }

    /// <summary>
    /// The first value selects a branch of the test's switch. The "within 1 s" texts depend on the
    /// time-out of 1 passed to UpdateManifest, so the two must change together.
    /// </summary>
    public static TheoryData<string, string> ServerFaults => new()
    {
        { "500", "500" },
        { "cut", "cut after" },
        { "no headers", "within 1 s" },
        { "silence after the headers", "within 1 s" },
        { "never-ending body", "within 1 s" },
        { "down", "refused" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void ManifestUpdateThatFails_HonoursItsTimeOut_KeepsThePreviousManifest_AndSucceedsOnceTheServerAnswers(string fault, string errorText)
    {
        using EngineRig engine = StartEngine();
        var remote = new TestRemote(RemoteRoot);
        // OpenHost stops at the built-in 1.0.0, so that the update to 2.0.0 is still to be done
        // and can be made to fail.
        AssetPackage p = OpenHost(engine, remote);
        const string path = "v/DefaultPackage_2.0.0.manifest";
        switch (fault)
        {
            case "500": Server.Faults.Add(FaultRule.Status(path, 500)); break;
            case "cut": Server.Faults.Add(FaultRule.CutAtPercent(path, 50)); break;
            case "no headers": Server.Faults.Add(FaultRule.NoHeaders(path)); break;
            case "silence after the headers": Server.Faults.Add(FaultRule.StallAfterHeaders(path)); break;
            case "never-ending body": Server.Faults.Add(FaultRule.EndlessBody(path)); break;
            case "down": remote.Main = remote.Fallback = $"http://127.0.0.1:{DevServerHost.GetFreePort()}/v"; break;
        }

        var watch = Stopwatch.StartNew();
        ManifestOperation m = p.UpdateManifest("2.0.0", 1);
        Run(() => m.IsDone);
        watch.Stop();

        Assert.Equal(OperationStatus.Failed, m.Status);
        Assert.Contains(errorText, m.Error, StringComparison.OrdinalIgnoreCase);
        // Ten seconds is well under the 30 that Run allows, so the operation has to end by itself
        // rather than by the rig's limit.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the update took {watch.Elapsed}");
        Assert.Equal("1.0.0", p.ActiveVersion);
        // With no version file stored, a failed update cannot steer the next start away from the
        // built-in manifest.
        Assert.False(File.Exists(Path.Combine(CacheFolder(engine), "DefaultPackage.version")));

        Server.Faults.Clear();
        // Only "down" changed the addresses, but setting them back suits each case. The same
        // package is used again, which shows that a failed update does not block a later one.
        remote.Main = remote.Fallback = RemoteRoot;
        ManifestOperation again = p.UpdateManifest("2.0.0", 1);
        Run(() => again.IsDone);
        Assert.True(again.Status == OperationStatus.Succeeded, again.Error);
        Assert.Equal("2.0.0", p.ActiveVersion);
    }

    [Fact]
    public void VersionRequest_HonoursItsTimeOut()
    {
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));
        Server.Faults.Add(FaultRule.NoHeaders("v/DefaultPackage.version"));

        var watch = Stopwatch.StartNew();
        VersionOperation v = p.FetchLatestVersion(false, 1);
        Run(() => v.IsDone);

        Assert.Equal(OperationStatus.Failed, v.Status);
        Assert.Contains("within 1 s", v.Error);
        // The lower bound catches a request that fails at once instead of waiting, with a little
        // slack below the full second for timing.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        Assert.Null(v.Version);
    }

    [Fact]
    public void VersionFileLargerThanItsCap_IsRefused()
    {
        // Five characters and 2000 spaces make 2005 bytes, above the 1024 named in the error. The
        // text starts with a good version, so its size is what must be refused.
        File.WriteAllText(Path.Combine(AssetRoot, "v", "DefaultPackage.version"), "2.0.0" + new string(' ', 2000));
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenHost(engine, new TestRemote(RemoteRoot));

        VersionOperation v = p.FetchLatestVersion(false, 5);
        Run(() => v.IsDone);

        Assert.Equal(OperationStatus.Failed, v.Status);
        Assert.Contains("1024", v.Error);
    }

    [Fact]
    public void VersionRequest_TriesTheFallbackWhenTheMainAddressIsRefused()
    {
        using EngineRig engine = StartEngine();
        // The first address is a port without a listener, the second the running server, so
        // success can only come through the fallback.
        AssetPackage p = OpenHost(engine, new TestRemote($"http://127.0.0.1:{DevServerHost.GetFreePort()}/v", RemoteRoot));

        VersionOperation v = p.FetchLatestVersion(true, 5);
        Run(() => v.IsDone);

        Assert.True(v.Status == OperationStatus.Succeeded, v.Error);
        Assert.Equal("2.0.0", v.Version);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VersionRequest_AppendsTimeTicksOnlyWhenAsked(bool appendTicks)
    {
        // Port 0 lets the system choose a free port, which is read back after Start. A plain
        // listener shows the request line exactly as sent, query included.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string? requestLine = null;
        // Deliberately not awaited: it has to wait for the connection while the frames below run.
        _ = AnswerOnceAsync(listener, "2.0.0", line => requestLine = line);
        using EngineRig engine = StartEngine();
        AssetPackage p = OpenHost(engine, new TestRemote($"http://127.0.0.1:{port}/v"));

        long before = DateTime.UtcNow.Ticks;
        VersionOperation v = p.FetchLatestVersion(appendTicks, 5);
        Run(() => v.IsDone);

        Assert.True(v.Status == OperationStatus.Succeeded, v.Error);
        Assert.Equal("2.0.0", v.Version);
        // AnswerOnceAsync sends the answer before it calls back, so the operation can be done
        // while requestLine is still null.
        Run(() => requestLine is not null);
        // A request line has the form "GET target HTTP/1.1", so the second part is the path with
        // its query.
        string target = requestLine!.Split(' ')[1];
        if (appendTicks)
        {
            Assert.StartsWith("/v/DefaultPackage.version?t=", target);
            // The ticks must lie between the time taken before the request and now, which shows
            // that they are current UTC ticks and not a fixed number.
            Assert.InRange(long.Parse(target[(target.IndexOf('=') + 1)..]), before, DateTime.UtcNow.Ticks);
        }
        else
        {
            Assert.Equal("/v/DefaultPackage.version", target);
        }
    }

    /// <summary>
    /// Serves a single connection and then ends, so a second request to the listener would get no
    /// answer.
    /// </summary>
    private static async Task AnswerOnceAsync(TcpListener listener, string body, Action<string> received)
    {
        using TcpClient client = await listener.AcceptTcpClientAsync();
        await using NetworkStream stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        string line = await reader.ReadLineAsync() ?? "";
        // Skips the headers up to the blank line that ends them; a closed connection gives null
        // and ends the loop as well.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
        {
        }

        // Content-Length counts bytes, while body.Length counts characters. They agree because the
        // body is ASCII.
        byte[] answer = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        await stream.WriteAsync(answer);
        received(line);
    }

    /// <summary>Puts a manifest of the remote's bundles under a new version into the server folder, spoilt as the kind says.</summary>
    private void PublishManifest(string version, string kind)
    {
        // The round trip through JSON gives a separate copy, so the changes below leave Remote as
        // the tests expect it.
        PackageManifest m = PackageManifest.FromJson(Remote.ToJson());
        m.Version = version;
        // For "bundle ../x" the name is "../x". The long case is 293 letters plus the seven of
        // ".bundle", 300 in all. Other kinds give null and keep the names.
        string? badName = kind.StartsWith("bundle ", StringComparison.Ordinal)
            ? kind == "bundle of 300 characters" ? new string('a', 293) + ".bundle" : kind["bundle ".Length..]
            : null;
        if (badName is not null)
        {
            string old = m.Bundles[0].Name;
            m.Bundles[0].Name = badName;
            // Assets refer to their bundle by name and are renamed with it, so the manifest stays
            // consistent and the name is its only defect.
            foreach (AssetEntry a in m.Assets.Where(a => a.Bundle == old))
            {
                a.Bundle = badName;
            }
        }

        byte[] body = m.ToJson();
        // Kinds with a bad name or hash still get a valid signature from the rig's key, so the
        // signature check cannot be what refuses them.
        byte[] signature = kind switch
        {
            "unsigned" => Array.Empty<byte>(),
            "signed with another key" => ECDsa.Create(ECCurve.NamedCurves.nistP256).SignData(body, HashAlgorithmName.SHA256),
            _ => Key.SignData(body, HashAlgorithmName.SHA256),
        };
        byte[] file = ManifestFile.Wrap(body, signature);
        string folder = Path.Combine(AssetRoot, "v");
        File.WriteAllBytes(Path.Combine(folder, $"DefaultPackage_{version}.manifest"), file);
        // The proper hash covers the whole wrapped file. The hash of the body alone is well formed
        // but does not match the file served.
        string hash = kind == "hash file of another manifest" ? ManifestFile.HashHex(body) : ManifestFile.HashHex(file);
        File.WriteAllText(Path.Combine(folder, $"DefaultPackage_{version}.hash"), hash);
    }
}
