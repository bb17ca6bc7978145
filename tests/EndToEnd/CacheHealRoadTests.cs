
namespace EndToEnd;

/// <summary>
/// A cache that a first start filled with v2, damaged as a failing flash card or a careless copy leaves it, and the
/// starts that follow: the damaged bundle is removed with one line and fetched again, and the game starts whole.
/// </summary>
public sealed class CacheHealRoadTests
{
    private const string Removed = "Ploxets: removed the damaged cached bundle ";
    private const string TitleReady = "GameApp: title screen ready";
    private const string NoBackground = "GameApp: background Textures/title_bg could not be loaded";

    public enum Target
    {
        /// <summary>The bundle of the game assembly and the entry object: start-up itself loads it.</summary>
        GameAssembly,

        /// <summary>The bundle of the title screen's textures: the game loads it.</summary>
        Textures,
    }

    public enum Damage
    {
        /// <summary>One byte inverted by a write, which moves the last-write time.</summary>
        FlippedByte,

        /// <summary>One byte inverted, the last-write time as it was (bits that rot on the card).</summary>
        FlippedByteSameTime,

        /// <summary>The bytes of another bundle, cut to this one's size, the last-write time as it was.</summary>
        OtherBundlesBytes,

        /// <summary>The bytes untouched, the last-write time moved (a copy, a restore).</summary>
        NewTimeOnly,

        /// <summary>Nothing damaged; the cache's record of what it committed is gone, as in a cache from before the record.</summary>
        NoRecord,
    }

    /// <param name="Fetched">Whether the damaged bundle is fetched again by the start that follows.</param>
    /// <param name="BrokenStart">Whether the start that follows runs the game without its background (the damage is found only when the game loads the texture); the start after it is then whole.</param>
    public sealed record Case(Target Target, Damage Damage, bool Fetched, bool BrokenStart = false);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["game assembly's bundle, a flipped byte"] = new(Target.GameAssembly, Damage.FlippedByte, Fetched: true),
        ["game assembly's bundle, a flipped byte, the same last-write time"] = new(Target.GameAssembly, Damage.FlippedByteSameTime, Fetched: true),
        ["game assembly's bundle, another bundle's bytes of its size"] = new(Target.GameAssembly, Damage.OtherBundlesBytes, Fetched: true),
        ["texture's bundle, a flipped byte"] = new(Target.Textures, Damage.FlippedByte, Fetched: true),
        ["texture's bundle, a flipped byte, the same last-write time"] = new(Target.Textures, Damage.FlippedByteSameTime, Fetched: true, BrokenStart: true),
        ["texture's bundle, a new last-write time only"] = new(Target.Textures, Damage.NewTimeOnly, Fetched: false),
        ["no record of the committed files"] = new(Target.Textures, Damage.NoRecord, Fetched: false),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task DamagedCachedBundle_IsFetchedAgain_AndTheGameStartsWhole(string name)
    {
        Case c = Cases[name];
        await using RoadRig road = await RoadRig.StartAsync("cache-heal", RoadRig.OperatorFile());
        GamePackages packages = road.Packages;
        var fresh = packages.V2.Bundles.Where(b => packages.V1.FindBundle(b.Name) is null).ToDictionary(b => b.Name, b => b.Hash);
        string gameBundle = packages.V2.FindAsset("HotGroup_Assembly-Quilso.dll")!.Bundle;
        string textureBundle = packages.V2.FindAsset("Textures/title_bg")!.Bundle;
        Assert.Contains(gameBundle, fresh.Keys);
        Assert.Contains(textureBundle, fresh.Keys);
        Assert.NotEqual(gameBundle, textureBundle);

        using (PlayerRun first = road.Run(road.Settings(reachability: "ViaLocalArea")))
        {
            await road.WaitFor(TitleReady);
            LogAssert.Never(first, NoBackground);
        }

        Assert.Equal(fresh.OrderBy(p => p.Key), road.CachedBundles().OrderBy(p => p.Key));
        string target = c.Target == Target.GameAssembly ? gameBundle : textureBundle;
        string path = Path.Combine(road.Folder.Cache, target);
        Harm(c.Damage, path, Path.Combine(road.Folder.Cache, target == gameBundle ? textureBundle : gameBundle), Path.Combine(road.Folder.Cache, GamePackages.Package + ".committed"));

        road.Server.Stats.Reset();
        PlayerRun next = road.Run(road.Settings(reachability: "ViaLocalArea"));
        await road.WaitFor(c.BrokenStart ? NoBackground : TitleReady);

        string removedLine = Removed + target;
        if (c.BrokenStart)
        {
            // Start-up trusted the bundle; the game's load of the texture found it damaged and removed it.
            LogAssert.InOrder(next, "Downloader.TotalDownloadCount == 0", "GameApp created: game v2, package v2", removedLine, NoBackground);
            Assert.Equal(0, road.Requests("assets/v2/" + target));
            next.Dispose();
            road.Server.Stats.Reset();
            next = road.Run(road.Settings(reachability: "ViaLocalArea"));
            await road.WaitFor(TitleReady);
            LogAssert.Never(next, Removed);
        }
        else if (c.Fetched)
        {
            // Found in the download step, before anything loads it: removed, fetched again, then start-up goes on. The
            // bundles start-up loads are checked before the download is measured; one whose file changed since the
            // cache committed it is counted pending and checked by the download itself.
            LogAssert.InOrder(next, c.Target == Target.GameAssembly
                ? new[] { "CheckAndDownload", removedLine, "PushBIData tarvo key:hot_update_start", "PushBIData tarvo key:hot_update_finish", "GameApp created: game v2, package v2" }
                : new[] { "CheckAndDownload", "PushBIData tarvo key:hot_update_start", removedLine, "PushBIData tarvo key:hot_update_finish", "GameApp created: game v2, package v2" });
            Assert.Single(LogAssert.All(next, Removed));
        }
        else
        {
            LogAssert.Never(next, Removed);
        }

        LogAssert.Never(next, NoBackground);
        LogAssert.Never(next, "OnDownloadError:");
        LogAssert.InOrder(next, "GameApp created: game v2, package v2", "Probe: show pane.version=游戏 v2 · 资源包 v2", TitleReady);
        Assert.Equal(c.Fetched ? 1 : 0, road.Requests("assets/v2/" + target));
        Assert.All(fresh.Keys.Where(n => n != target), n => Assert.Equal(0, road.Requests("assets/v2/" + n)));
        Assert.Equal(fresh.OrderBy(p => p.Key), road.CachedBundles().OrderBy(p => p.Key));
        if (c.Damage == Damage.NoRecord)
        {
            // Today's cost at start for a cache without the record: nothing is counted pending or checked.
            LogAssert.InOrder(next, "CheckAndDownload", "Downloader.TotalDownloadCount == 0");
        }
    }

    private static void Harm(Damage damage, string path, string otherBundle, string record)
    {
        DateTime written = File.GetLastWriteTimeUtc(path);
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.FlippedByte:
            case Damage.FlippedByteSameTime:
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.OtherBundlesBytes:
                byte[] other = File.ReadAllBytes(otherBundle);
                Assert.True(other.Length >= bytes.Length, "the other bundle is smaller");
                File.WriteAllBytes(path, other[..bytes.Length]);
                break;
            case Damage.NewTimeOnly:
                File.SetLastWriteTimeUtc(path, written.AddMinutes(-5));
                return;
            case Damage.NoRecord:
                Assert.True(File.Exists(record), "the cache keeps no record of what it committed");
                File.Delete(record);
                return;
        }

        if (damage is Damage.FlippedByteSameTime or Damage.OtherBundlesBytes)
        {
            File.SetLastWriteTimeUtc(path, written);
        }

        Assert.Equal(bytes.Length, new FileInfo(path).Length);
    }
}
