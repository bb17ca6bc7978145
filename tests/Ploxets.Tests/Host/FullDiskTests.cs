/*
 * Downloads 759,000 bytes of assets into a 400k tmpfs mount, so some bundles must fail for lack of
 * space while those that fit are kept whole.
 */
using TestSupport;

namespace Ploxets.Tests;

/// <summary>A cache on a disk that fills up during the download.</summary>
public sealed class FullDiskTests : HostRig
{
    [TmpfsFact]
    public void FullDisk_FailsTheFilesThatDoNotFit_WithTheReason_AndLeavesOnlyVerifiedFiles()
    {
        string mount = Path.Combine(Workspace, "small-disk");
        Assert.NotNull(TmpfsFactAttribute.Mount(mount, "400k"));
        try
        {
            using EngineRig engine = StartEngine();
            AssetPackage p = OpenUpdated(engine, cacheRoot: mount);

            DownloadRecord r = Download(p, retries: 1);

            Assert.NotEmpty(r.Errors);
            Assert.All(r.Errors, e => Assert.Contains("space", e.Error, StringComparison.OrdinalIgnoreCase));
            string cache = Path.Combine(mount, Package);
            CacheContents contents = InspectCache(cache, Remote);
            // Unlike a cut transfer, a full disk must leave no partial file behind, as it would go
            // on taking up space.
            Assert.Empty(contents.Temporary);
            Assert.Equal(r.Downloader.TotalDownloadCount - r.Errors.Count, contents.Whole.Count);
            Assert.Equal("2.0.0", File.ReadAllText(Path.Combine(cache, "DefaultPackage.version")));
        }
        finally
        {
            // The engine is disposed on leaving the try block, so the unmount follows it, after a
            // failed assertion too.
            TmpfsFactAttribute.Unmount(mount);
        }
    }
}
