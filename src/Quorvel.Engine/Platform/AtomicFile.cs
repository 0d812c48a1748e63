using System.Runtime.InteropServices;

namespace Quorvel.Engine;

/// <summary>
/// Replaces a small file so that a crash at any moment leaves either the old or the new content readable:
/// the new bytes go to a temporary file beside it and reach the disk first, the old file is kept as a
/// backup (a hard link, so it is never copied or missing), the temporary file is renamed over the old one in
/// one step, and the folder is flushed so the rename itself survives a power cut. On Windows the system's own
/// replacement does the backup and the swap in one call. The profile and every file kept beside it are written
/// this way.
/// </summary>
public static partial class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";
    public const string BACKUP_SUFFIX = ".bak";

    /// <summary>The moments of a write, in order; a test seam observes the folder at each of them.</summary>
    public enum Step
    {
        /// <summary>Half of the new bytes are in the temporary file.</summary>
        TEMP_HALF_WRITTEN,
        TEMP_FLUSHED,
        BACKUP_REMOVED,
        BACKUP_KEPT,
        REPLACED,
        FOLDER_FLUSHED,
    }

    private const int O_RDONLY = 0;
    private const int EINVAL = 22;
    private const int EROFS = 30;
    private const int ENOTSUP = 95;

    private static readonly object s_writeLock = new();

    /// <summary>Called after each step of a write; crash tests take snapshots, inject failures or stop the process here.</summary>
    public static Action<string, Step>? stepHook { get; set; }

    public static string TempPath(string path) => path + TEMP_SUFFIX;

    public static string BackupPath(string path) => path + BACKUP_SUFFIX;

    /// <summary>Writes the whole file; one write at a time. On failure the old file is untouched and the exception is thrown.</summary>
    public static void Write(string path, byte[] data)
    {
        lock (s_writeLock)
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            Directory.CreateDirectory(folder);
            string temp = TempPath(path);
            try
            {
                // Unbuffered, so the two halves are two writes and a torn write can be observed.
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1))
                {
                    int half = data.Length / 2;
                    stream.Write(data, 0, half);
                    Notify(path, Step.TEMP_HALF_WRITTEN);
                    stream.Write(data, half, data.Length - half);
                    stream.Flush(flushToDisk: true);
                }

                Notify(path, Step.TEMP_FLUSHED);
                if (!File.Exists(path))
                {
                    File.Move(temp, path, overwrite: true);
                }
                else if (OperatingSystem.IsWindows())
                {
                    ReplaceOnWindows(temp, path, BackupPath(path));
                }
                else
                {
                    string backup = BackupPath(path);
                    File.Delete(backup);
                    Notify(path, Step.BACKUP_REMOVED);
                    KeepAsBackup(path, backup);
                    Notify(path, Step.BACKUP_KEPT);
                    File.Move(temp, path, overwrite: true);
                }

                Notify(path, Step.REPLACED);
                FlushFolder(folder);
                Notify(path, Step.FOLDER_FLUSHED);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
    }

    /// <summary>Removes what a write interrupted by a crash left behind.</summary>
    public static void RemoveStaleTemp(string path) => TryDelete(TempPath(path));

    /// <summary>
    /// Moves an unreadable file (or a folder standing where the file belongs) out of the way under a new name;
    /// returns that name, or null when there was nothing to move or it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        bool folder = Directory.Exists(path);
        if (!folder && !File.Exists(path))
        {
            return null;
        }

        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.unreadable-{stamp}-{n}";
        }

        try
        {
            if (folder)
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Notify(string path, Step step) => stepHook?.Invoke(path, step);

    private static void ReplaceOnWindows(string temp, string path, string backup)
    {
        File.Delete(backup);
        try
        {
            File.Replace(temp, path, backup, ignoreMetadataErrors: true);
        }
        catch (IOException) when (!File.Exists(path) && File.Exists(backup))
        {
            // The old file became the backup but the new one did not take its place: the old one goes back, and
            // the save fails as any other failed save does.
            File.Copy(backup, path);
            throw;
        }
    }

    private static void KeepAsBackup(string path, string backup)
    {
        if (OperatingSystem.IsLinux() && Link(path, backup) == 0)
        {
            return;
        }

        // No hard links here (another system, or a file system without them): a copy does the same job.
        File.Copy(path, backup, overwrite: true);
    }

    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        int flags = O_RDONLY | (RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000);
        int fd = Open(folder, flags);
        if (fd < 0)
        {
            return;
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is not (EINVAL or EROFS or ENOTSUP))
                {
                    throw new IOException($"Could not flush the folder '{folder}' (error {errno})");
                }
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is removed by the next start.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string oldPath, string newPath);
}
