namespace Quorvel.Engine;

/// <summary>
/// Keeps one copy of the game per data folder: an exclusive lock on a file in the folder, held while the copy
/// runs. Two copies saving one profile would overwrite each other's saves; the operating system drops the lock
/// when the process ends in any way, so a killed copy never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "quorvel.lock";

    // What a refused lock reports: the lock is held elsewhere (Unix), or the file is open elsewhere (Windows).
    private const int EWOULDBLOCK = 11;
    private const int SHARING_VIOLATION = unchecked((int)0x80070020);

    private readonly FileStream m_stream;

    private DataFolderLock(FileStream stream, string path)
    {
        m_stream = stream;
        this.path = path;
    }

    public string path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null when another process holds it. Other failures (a folder
    /// that cannot be written) throw, as the data folder is unusable then anyway.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        try
        {
            // FileShare.None is an exclusive lock on the open file here (flock on Unix); it lasts as long as the handle.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(stream, path);
        }
        catch (IOException e) when (e.HResult is EWOULDBLOCK or SHARING_VIOLATION)
        {
            return null;
        }
    }

    public void Dispose() => m_stream.Dispose();
}
