namespace Quorvel.Content.Packing;

/// <summary>
/// Files bound for the resources folder, written first into a scratch folder beside it. Only
/// <see cref="Commit"/> moves them in, each by a rename, once everything that could fail has run; a job that
/// fails or is abandoned leaves the resources folder as it was.
/// </summary>
public sealed class ContentStage : IDisposable
{
    private readonly string m_resources;
    private readonly List<string> m_files = [];
    private readonly List<string> m_deletions = [];

    public ContentStage(string resources)
    {
        m_resources = Path.GetFullPath(resources);
        string parent = Path.GetDirectoryName(m_resources.TrimEnd(Path.DirectorySeparatorChar)) ?? m_resources;

        // Beside the resources folder, so the final moves are renames on one disk.
        folder = Path.Combine(parent, $".content-stage-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
    }

    /// <summary>The scratch folder.</summary>
    public string folder { get; }

    /// <summary>Writes a file under its path relative to the resources folder; files are moved in the order written.</summary>
    public void Write(string relativePath, byte[] data)
    {
        string staged = Staged(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllBytes(staged, data);
        m_files.Remove(relativePath);
        m_files.Add(relativePath);
    }

    public void WriteText(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A file of the resources folder to remove once the new files are in.</summary>
    public void Delete(string relativePath) => m_deletions.Add(relativePath);

    public void Commit()
    {
        foreach (string relativePath in m_files)
        {
            string target = Target(relativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(Staged(relativePath), target, overwrite: true);
        }

        foreach (string relativePath in m_deletions)
        {
            File.Delete(Target(relativePath));
        }

        m_files.Clear();
        m_deletions.Clear();
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string Staged(string relativePath) => Path.Combine(folder, Native(relativePath));

    private string Target(string relativePath) => Path.Combine(m_resources, Native(relativePath));

    private static string Native(string relativePath) => relativePath.Replace('/', Path.DirectorySeparatorChar);
}
