namespace Quorvel.Engine;

/// <summary>
/// Moves files that an older version kept all in one folder to the folders of their kind. A file is copied beside
/// its new place, flushed, renamed into place and only then removed from the old one, so a move cut short leaves
/// the old file whole; a file that already exists at the new place is never overwritten, and the old one stays.
/// </summary>
public static class FolderMove
{
    private const string MOVING_SUFFIX = ".moving";

    /// <summary>One file or folder an older version kept in the old folder, and the kind it is now.</summary>
    public readonly record struct Entry(string name, FileKind kind);

    /// <summary>
    /// Moves every entry found in <paramref name="oldFolder"/> whose kind lives elsewhere in <paramref name="layout"/>.
    /// Returns what was done, for the log (which may itself be one of the files moved).
    /// </summary>
    public static IReadOnlyList<(LogLevel level, string message)> Run(string oldFolder, FolderLayout layout, IReadOnlyList<Entry> entries)
    {
        var report = new List<(LogLevel, string)>();
        string from = Path.GetFullPath(oldFolder);
        foreach (Entry entry in entries)
        {
            string target = layout[entry.kind];
            if (string.Equals(Path.GetFullPath(target), from, StringComparison.Ordinal))
            {
                continue;
            }

            string source = Path.Combine(from, entry.name);
            string destination = Path.Combine(target, entry.name);
            bool isFile = File.Exists(source);
            if (!isFile && !Directory.Exists(source))
            {
                continue;
            }

            if (isFile && File.Exists(destination) && SameBytes(source, destination))
            {
                // A move cut short after the copy was in place: only the old file is left to remove.
                TryDelete(source);
                report.Add((LogLevel.Info, $"Moved '{source}' to '{destination}'"));
                continue;
            }

            if (File.Exists(destination) || Directory.Exists(destination))
            {
                report.Add((LogLevel.Warning, $"'{source}' stays where it is: '{destination}' exists already"));
                continue;
            }

            try
            {
                Directory.CreateDirectory(target);
                if (isFile)
                {
                    MoveFile(source, destination);
                }
                else
                {
                    MoveFolder(source, destination);
                }

                report.Add((LogLevel.Info, $"Moved '{source}' to '{destination}'"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report.Add((LogLevel.Warning, $"Could not move '{source}' to '{destination}' ({e.Message}); it stays where it is"));
            }
        }

        return report;
    }

    private static void MoveFile(string source, string destination)
    {
        string moving = destination + MOVING_SUFFIX;
        try
        {
            CopyWhole(source, moving);
            File.Move(moving, destination, overwrite: false);
        }
        catch
        {
            TryDelete(moving);
            throw;
        }

        File.Delete(source);
    }

    // A rename keeps a folder whole within one file system; across file systems it is copied file by file first.
    private static void MoveFolder(string source, string destination)
    {
        try
        {
            Directory.Move(source, destination);
            return;
        }
        catch (IOException) when (!Directory.Exists(destination) && Directory.Exists(source))
        {
        }

        string moving = destination + MOVING_SUFFIX;
        try
        {
            if (Directory.Exists(moving))
            {
                Directory.Delete(moving, recursive: true);
            }

            CopyTree(source, moving);
            Directory.Move(moving, destination);
        }
        catch
        {
            if (Directory.Exists(moving))
            {
                try
                {
                    Directory.Delete(moving, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            throw;
        }

        Directory.Delete(source, recursive: true);
    }

    private static void CopyTree(string source, string destination)
    {
        Directory.CreateDirectory(destination);
        foreach (string file in Directory.EnumerateFiles(source))
        {
            CopyWhole(file, Path.Combine(destination, Path.GetFileName(file)));
        }

        foreach (string folder in Directory.EnumerateDirectories(source))
        {
            CopyTree(folder, Path.Combine(destination, Path.GetFileName(folder)));
        }
    }

    private static void CopyWhole(string source, string destination)
    {
        using (FileStream input = new(source, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (FileStream output = new(destination, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            input.CopyTo(output);
            output.Flush(flushToDisk: true);
        }

        File.SetLastWriteTimeUtc(destination, File.GetLastWriteTimeUtc(source));
    }

    private static bool SameBytes(string a, string b)
    {
        try
        {
            var first = new FileInfo(a);
            var second = new FileInfo(b);
            return first.Length == second.Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
        }
    }
}
