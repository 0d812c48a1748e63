using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The record of granted purchases that earlier builds kept beside the profile. A purchase is now recorded in the
/// profile's own write (<see cref="ProfilePlayer.grantedPurchases"/>); this reads what an earlier build left, once,
/// so a purchase it granted and the store delivers again is not paid twice. An entry "done" was granted; an entry
/// "saving" was being granted and counts as granted when its digest matches the profile as loaded. When the file
/// is damaged or missing, the backup its last write left is read instead.
/// </summary>
public static class ProcessedTransactions
{
    public const string FILE_NAME = "/transactions.json";

    private const string SAVING = "saving";
    private const string DONE = "done";
    private const long MAX_FILE_BYTES = 1024 * 1024;

    public static string Digest(string transactionID, ProfilePlayer player)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{transactionID}|{player.coins}|{player.adsRemoved}");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 16);
    }

    /// <summary>
    /// Adds the purchases an earlier build granted to <paramref name="player"/>'s list. Returns whether it added any;
    /// the caller saves the profile and then calls <see cref="Remove"/>.
    /// </summary>
    public static bool Import(string folder, ProfilePlayer player)
    {
        string path = folder + FILE_NAME;
        string backup = AtomicFile.BackupPath(path);
        AtomicFile.RemoveStaleTemp(path);
        if (!SideFile.TryRead(path, Entries, out List<(string id, string state, string digest)> entries, MAX_FILE_BYTES)
            && !SideFile.TryRead(backup, Entries, out entries, MAX_FILE_BYTES))
        {
            return false;
        }

        bool added = false;
        foreach ((string id, string state, string digest) in entries)
        {
            if (player.HasGranted(id) || (state == SAVING && digest != Digest(id, player)))
            {
                continue;
            }

            player.AddGranted(id);
            added = true;
        }

        if (added)
        {
            Log.Info($"[StoreManager] The purchases an earlier build granted are now kept in the profile ({player.grantedPurchases.Count})");
        }

        return added;
    }

    /// <summary>Removes the earlier builds' record once the profile holds what it said.</summary>
    public static void Remove(string folder)
    {
        string path = folder + FILE_NAME;
        foreach (string file in new[] { path, AtomicFile.BackupPath(path) })
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[StoreManager] Could not remove '{file}': {e.Message}");
            }
        }
    }

    private static List<(string id, string state, string digest)> Entries(JsonObject root)
    {
        var entries = new List<(string, string, string)>();
        foreach (JsonNode? node in SideFile.Array(root, "transactions") ?? [])
        {
            if (node is not JsonObject entry)
            {
                throw new FormatException("an entry of 'transactions' is not an object");
            }

            string id = SideFile.Text(entry, "id") ?? "";
            string state = SideFile.Text(entry, "state") ?? "";
            if (id.Length > 0 && state is SAVING or DONE)
            {
                entries.Add((id, state, SideFile.Text(entry, "profile") ?? ""));
            }
        }

        return entries;
    }
}
