using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Prints the profile of a data folder as the game would load it, for support and for tests; it only reads.</summary>
public static class ProfileDump
{
    public const int EXIT_OK = 0;
    public const int EXIT_UNREADABLE = 1;
    public const int EXIT_MISSING = 2;

    /// <summary>
    /// Writes the profile of <paramref name="dataDir"/> (the encrypted file, else the plain one; its backup when it
    /// is unreadable, as the game would) to <paramref name="output"/> as indented JSON. Returns the exit code;
    /// problems go to <paramref name="error"/>.
    /// </summary>
    public static int Run(string dataDir, TextWriter output, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        error ??= TextWriter.Null;
        string encryptedPath = Profile.GetPath(dataDir, encrypted: true);
        string plainPath = Profile.GetPath(dataDir, encrypted: false);
        bool encrypted = File.Exists(encryptedPath);
        string path = encrypted ? encryptedPath : plainPath;
        if (!File.Exists(path))
        {
            error.WriteLine($"No profile in '{dataDir}'");
            return EXIT_MISSING;
        }

        if (TryRead(path, encrypted, output, error))
        {
            return EXIT_OK;
        }

        // The game restores an unreadable profile from the backup of the save before, so that is what it would load.
        string backup = AtomicFile.BackupPath(path);
        if (File.Exists(backup) && TryRead(backup, encrypted, output, error))
        {
            error.WriteLine($"The game would restore the profile from its backup '{backup}'");
            return EXIT_OK;
        }

        return EXIT_UNREADABLE;
    }

    private static bool TryRead(string path, bool encrypted, TextWriter output, TextWriter error)
    {
        try
        {
            output.WriteLine(Profile.ReadAsLoaded(path, encrypted));
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error.WriteLine($"Could not read profile '{path}': {e.Message}");
            return false;
        }
    }
}
