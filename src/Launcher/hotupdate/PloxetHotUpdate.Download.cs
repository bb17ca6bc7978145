using System.Globalization;
using Launcher.Foundation;
using Launcher.Launch;
using Merovane;
using Pelnex;
using Ploxets;

namespace Launcher.HotUpdate;

public partial class PloxetHotUpdate
{
    /// <summary>The question after a download in which a file failed: confirm downloads again, cancel quits.</summary>
    private const string RetryQuestion = "更新失败，请检查网络后重试";

    /// <summary>The hot update of start-up: the download step with the given completion action.</summary>
    public async Task GameHotUpdate(Action? action)
    {
        await DownloadFiles(action);
    }

    /// <summary>
    /// Measures the pending download; asks first when the device is not on a local network (and then completes at
    /// once, the download running after a confirm); otherwise downloads. Clears unused bundles and runs action last;
    /// when a file failed, asks the player to try again in place of running action.
    /// </summary>
    public async Task DownloadFiles(Action? action)
    {
        AssetPackage package = LookUpPackage();
        // What start-up itself loads must not stop it: a damaged cached copy is removed here, so it is counted
        // pending and fetched again in this start.
        await package.VerifyCachedBundles(DllLoad.StartupLocations()).Task;
        Downloader = package.CreateDownloader(maxConcurrent: 10, retries: 3, timeoutSeconds: 60);
        heldBytes = 0;
        if (Downloader.TotalDownloadCount == 0)
        {
            Log.Info("Downloader.TotalDownloadCount == 0");
            await FinishUpdate(action);
            return;
        }

        totalDownloadCount = Downloader.TotalDownloadCount;
        totalDownloadBytes = Downloader.TotalDownloadBytes;
        size = WholeMegabytes(totalDownloadBytes);
        keyValues["update_size"] = size.ToString(CultureInfo.InvariantCulture);

        if (App.InternetReachability != NetworkReachability.ViaLocalArea)
        {
            Log.Info("设备连接到移动网络");
            // Shown to the player, so in the device's number format like every other number in the update window.
            string text = "本次更新大小" + size.ToString("f2", CultureInfo.CurrentCulture) + "M，确认更新？";
            UIUpdate.Instance.ShowExit(text, () => BeginDownLoad(action).Forget());
            return;
        }

        Log.Info("设备连接到Wi-Fi或局域网");
        await RunDownload();
        await FinishUpdate(action);
    }

    /// <summary>Downloads with the downloader of the latest DownloadFiles call, then clears and runs action; the confirm of the download question starts it.</summary>
    public async Task BeginDownLoad(Action? action)
    {
        await RunDownload();
        await FinishUpdate(action);
    }

    /// <summary>
    /// The confirm of the retry question: downloads what the cache still lacks, its progress going on from what the
    /// failed download left, then clears and runs action, or asks again when a file fails again.
    /// </summary>
    private async Task RetryDownload(Action? action)
    {
        AssetPackage package = LookUpPackage();
        Downloader = package.CreateDownloader(maxConcurrent: 10, retries: 3, timeoutSeconds: 60);
        // The bar and its text stay measured against the whole update: what already arrived counts as done.
        heldBytes = Math.Max(0, totalDownloadBytes - Downloader.TotalDownloadBytes);
        if (Downloader.TotalDownloadCount > 0)
        {
            await RunDownload();
        }

        await FinishUpdate(action);
    }

    // The size is measured in single precision on purpose: totals just short of a whole megabyte above 16 MB round up.
    private static int WholeMegabytes(long bytes)
    {
        float megabytes = bytes;
        megabytes *= 1f / 1024f;
        megabytes *= 1f / 1024f;
        return (int)megabytes;
    }

    private async Task RunDownload()
    {
        Downloader downloader = Downloader
            ?? throw new InvalidOperationException("No downloader: DownloadFiles has not run.");
        downloader.OnError = OnDownloadError;
        downloader.OnProgress = OnDownloadProgress;
        GameLanch.PushBIData("hot_update_start", null);
        beginTime = Time.FrameTime;
        downloader.Start();
        // Whatever the outcome: files that failed were reported one by one and the cache holds what arrived.
        await downloader.Task;
        float elapsed = Time.FrameTime - beginTime;
        keyValues["updatetime"] = ((int)elapsed).ToString(CultureInfo.InvariantCulture);
        GameLanch.PushBIData("hot_update_finish", keyValues);
    }

    private async Task FinishUpdate(Action? action)
    {
        await ClearCache();
        // A game started on a half-updated cache would run new code without some of its assets: the player is asked
        // to try again instead, and cancel quits.
        if (Downloader is { Status: OperationStatus.Failed })
        {
            UIUpdate.Instance.ShowExit(RetryQuestion, () => RetryDownload(action).Forget());
            return;
        }

        action?.Invoke();
    }

    private void OnDownloadProgress(DownloadProgress data)
    {
        D.Log(string.Format(CultureInfo.InvariantCulture, "OnDownloadProgress   totalDownloadCount:{0}  currentDownloadCount:{1}", data.TotalFiles, data.FinishedFiles)
            + string.Format(CultureInfo.InvariantCulture, "totalDownloadBytes:{0}", data.TotalBytes)
            + string.Format(CultureInfo.InvariantCulture, "currentDownloadBytes:{0}", data.DownloadedBytes));
        UIUpdate.Instance.SetProgress(UIUpdate.ProgressLoadingType.Size, UIUpdate.desUpdate, heldBytes + data.DownloadedBytes, totalDownloadBytes, false);
    }

    private void OnDownloadError(DownloadError data)
    {
        Log.Info("OnDownloadError:fileName:" + data.FileName + " error:" + data.Error);
    }

    private async Task ClearCache()
    {
        AssetPackage package = LookUpPackage();
        ClearCacheOperation operation = package.ClearCache(CacheClearMode.UnusedBundles);
        await operation.Task;
    }
}
