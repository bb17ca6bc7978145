using System.Runtime.InteropServices;

namespace Ploxets;

/// <summary>
/// Starts the disk writing back what a transfer has written, while the transfer goes on, so that the flush before the
/// rename finds little left to do. Linux only; elsewhere the flush does all of it.
/// </summary>
internal static class DiskWriteBack
{
    private const uint SyncFileRangeWrite = 2;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Start(FileStream file, long offset, long length)
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            // Asynchronous: it queues the range for writing and returns; errors show up at the flush.
            _ = SyncFileRange((int)file.SafeFileHandle.DangerousGetHandle(), offset, length, SyncFileRangeWrite);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range")]
    private static extern int SyncFileRange(int fd, long offset, long nbytes, uint flags);
}
