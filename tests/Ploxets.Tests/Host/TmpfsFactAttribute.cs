/*
 * Finds out whether a small tmpfs can be mounted by really mounting and unmounting one, and turns
 * a failure into the skip reason of the test. Tests that do run call Mount and Unmount for their
 * own folders. Both go through RunTool, which reports a missing tool as an exit code instead of an
 * exception.
 */
using System.Diagnostics;

namespace Ploxets.Tests;

/// <summary>A fact that runs only where a small tmpfs can be mounted (root on Linux); skipped with the reason otherwise.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy, so the probe mounts once per process however many tests carry the attribute. Null
    /// means that mounting works; any text is the reason to skip.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public TmpfsFactAttribute()
    {
        if (Unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }

    /// <summary>Mounts a tmpfs of that size on a new folder; null when it cannot.</summary>
    public static string? Mount(string folder, string size)
    {
        Directory.CreateDirectory(folder);
        // A non-zero exit code, including the -1 for a tool that would not start, gives null. The
        // folder has been created by then and stays.
        return RunTool("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder) == 0 ? folder : null;
    }

    /// <summary>
    /// The -l switch detaches the mount at once even if files on it are still open.
    /// </summary>
    public static void Unmount(string folder) => RunTool("umount", "-l", folder);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "a full disk is made with a small tmpfs, which needs root on Linux";
        }

        string folder = Path.Combine(Path.GetTempPath(), "ploxets-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (Mount(folder, "64k") is null)
            {
                return "mounting a tmpfs was refused (no CAP_SYS_ADMIN in this container?)";
            }

            Unmount(folder);
            return null;
        }
        finally
        {
            try
            {
                // Deletes without recursion, so the folder must be unmounted and empty. A failure
                // here is swallowed, as it must not replace the result of the probe.
                Directory.Delete(folder);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int RunTool(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }

            using Process p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable is not found or cannot be
            // run; -1 lets callers treat it like a refused mount.
            return -1;
        }
    }
}
