using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The purchases the game has already granted, kept beside the profile so that a purchase the service delivers
/// again (because the game stopped before answering it) is not paid twice. Just before the profile is saved
/// during a delivery, the entry is written as "saving" with a digest of what the saved player section will
/// hold; once the delivery is over it becomes "done". At the next start a "saving" entry whose digest matches
/// the loaded profile was saved and counts as done; one that does not match never reached the profile, so the
/// delivery will grant it again.
/// </summary>
public sealed class ProcessedTransactions
{
    public const string FILE_NAME = "/transactions.json";
    public const int MAX_ENTRIES = 512;

    private const string SAVING = "saving";
    private const string DONE = "done";

    private readonly List<(string id, string state, string digest)> m_entries = [];
    private readonly string m_path;
    private string? m_delivering;

    public ProcessedTransactions(string folder) => m_path = folder + FILE_NAME;

    public string path => m_path;

    /// <summary>The transaction being granted now, if any.</summary>
    public string? delivering => m_delivering;

    public static string Digest(string transactionID, ProfilePlayer player)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"{transactionID}|{player.coins}|{player.adsRemoved}");
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 16);
    }

    /// <summary>Reads the file and settles the entries a crash left in the middle against the loaded profile.</summary>
    public void Load(ProfilePlayer player)
    {
        m_entries.Clear();
        if (!File.Exists(m_path))
        {
            return;
        }

        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(m_path));
            foreach (JsonNode? entry in root?["transactions"]?.AsArray() ?? [])
            {
                string id = entry?["id"]?.GetValue<string>() ?? "";
                string state = entry?["state"]?.GetValue<string>() ?? "";
                string digest = entry?["profile"]?.GetValue<string>() ?? "";
                if (id.Length > 0 && state is SAVING or DONE)
                {
                    m_entries.Add((id, state, digest));
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[StoreManager] Could not read the processed purchases '{m_path}': {e.Message}");
            m_entries.Clear();
            return;
        }

        bool changed = false;
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            (string id, string state, string digest) = m_entries[i];
            if (state != SAVING)
            {
                continue;
            }

            changed = true;
            if (digest == Digest(id, player))
            {
                Log.Info($"[StoreManager] Purchase '{id}' was saved before the game stopped");
                m_entries[i] = (id, DONE, "");
            }
            else
            {
                Log.Info($"[StoreManager] Purchase '{id}' never reached the profile; it is granted when delivered again");
                m_entries.RemoveAt(i);
            }
        }

        if (changed)
        {
            Write();
        }
    }

    public bool IsProcessed(string? transactionID)
    {
        if (string.IsNullOrEmpty(transactionID))
        {
            return false;
        }

        foreach ((string id, string state, _) in m_entries)
        {
            if (id == transactionID && state == DONE)
            {
                return true;
            }
        }

        return false;
    }

    public void Begin(string transactionID) => m_delivering = transactionID;

    /// <summary>Called just before the profile is written while a delivery runs.</summary>
    public void OnProfileSaving(ProfilePlayer player)
    {
        if (string.IsNullOrEmpty(m_delivering))
        {
            return;
        }

        Set(m_delivering, SAVING, Digest(m_delivering, player));
    }

    public void End()
    {
        if (!string.IsNullOrEmpty(m_delivering))
        {
            Set(m_delivering, DONE, "");
        }

        m_delivering = null;
    }

    private void Set(string transactionID, string state, string digest)
    {
        int index = m_entries.FindIndex(e => e.id == transactionID);
        if (index >= 0)
        {
            m_entries.RemoveAt(index);
        }

        m_entries.Add((transactionID, state, digest));
        if (m_entries.Count > MAX_ENTRIES)
        {
            m_entries.RemoveAt(0);
        }

        Write();
    }

    private void Write()
    {
        var list = new JsonArray();
        foreach ((string id, string state, string digest) in m_entries)
        {
            var entry = new JsonObject { ["id"] = id, ["state"] = state };
            if (digest.Length > 0)
            {
                entry["profile"] = digest;
            }

            list.Add((JsonNode)entry);
        }

        try
        {
            AtomicFile.Write(m_path, Encoding.UTF8.GetBytes(new JsonObject { ["transactions"] = list }.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[StoreManager] Could not write the processed purchases '{m_path}': {e.Message}");
        }
    }
}
