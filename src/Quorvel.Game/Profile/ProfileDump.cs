using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>Prints the decrypted profile of a data folder, for support and for tests.</summary>
public static class ProfileDump
{
    public const int EXIT_OK = 0;
    public const int EXIT_UNREADABLE = 1;
    public const int EXIT_MISSING = 2;

    private static readonly JsonSerializerOptions s_options = new()
    {
        WriteIndented = true,
        IndentSize = 4,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Writes the profile of <paramref name="dataDir"/> (the encrypted file, else the plain one) to
    /// <paramref name="output"/> as indented JSON. Returns the exit code; problems go to <paramref name="error"/>.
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

        try
        {
            JsonNode root = JsonNode.Parse(Profile.ReadText(path, encrypted)) ?? throw new JsonException("the profile is empty");
            output.WriteLine(root.ToJsonString(s_options));
            return EXIT_OK;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error.WriteLine($"Could not read profile '{path}': {e.Message}");
            return EXIT_UNREADABLE;
        }
    }
}
