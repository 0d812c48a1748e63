namespace Quorvel.Content.Cli;

/// <summary>Finds the repository: the nearest folder, upward, that holds the solution file.</summary>
public static class RepositoryRoot
{
    public const string SOLUTION_FILE = "Quorvel.sln";

    /// <summary>Searches upward from the working folder, then from the program's own folder; none when neither lies in a checkout.</summary>
    public static string? Find()
    {
        return FindFrom(Directory.GetCurrentDirectory()) ?? FindFrom(AppContext.BaseDirectory);
    }

    public static string? FindFrom(string start)
    {
        for (DirectoryInfo? folder = new(Path.GetFullPath(start)); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, SOLUTION_FILE)))
            {
                return folder.FullName;
            }
        }

        return null;
    }
}
