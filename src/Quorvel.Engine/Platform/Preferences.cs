using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// A small key-value store kept in one JSON object file. Changes stay in memory until <see cref="Save"/>, which
/// replaces the file atomically. A getter returns its default when the key is missing or holds another type; a
/// file that does not read starts the store empty (see <see cref="SideFile"/>).
/// </summary>
public sealed class Preferences
{
    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    private readonly object m_lock = new();
    private JsonObject m_values;

    public Preferences(string filePath, long maxBytes = SideFile.DEFAULT_MAX_BYTES)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.filePath = Path.GetFullPath(filePath);
        m_values = SideFile.TryRead(this.filePath, values => values, out JsonObject read, maxBytes) ? read : [];
    }

    public string filePath { get; }

    public bool HasKey(string key)
    {
        lock (m_lock)
        {
            return m_values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_lock)
        {
            return m_values.TryGetPropertyValue(key, out JsonNode? node) && node is JsonValue value && value.TryGetValue(out string? text)
                ? text
                : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_lock)
        {
            if (!m_values.TryGetPropertyValue(key, out JsonNode? node) || node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
            {
                return defaultValue;
            }

            return value.TryGetValue(out int number) ? number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_lock)
        {
            if (!m_values.TryGetPropertyValue(key, out JsonNode? node) || node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
            {
                return defaultValue;
            }

            float number;
            if (value.TryGetValue(out float single))
            {
                number = single;
            }
            else if (value.TryGetValue(out int whole))
            {
                // A value set in this session keeps its own CLR type; ints read as floats as well.
                number = whole;
            }
            else
            {
                return defaultValue;
            }

            // A number beyond float range in a hand-edited file reads as infinity; that is no usable setting.
            return float.IsFinite(number) ? number : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            m_values[key] = JsonValue.Create(value ?? string.Empty);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            m_values[key] = JsonValue.Create(value);
        }
    }

    /// <summary>JSON has no NaN or infinity, so those are refused with a warning and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preferences: '{key}' cannot store {value}; left unchanged");
            return;
        }

        lock (m_lock)
        {
            m_values[key] = JsonValue.Create(value);
        }
    }

    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            m_values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_values = [];
        }
    }

    /// <summary>Replaces the file at once (see <see cref="AtomicFile"/>); a failure is logged and the values stay.</summary>
    public void Save()
    {
        string json;
        lock (m_lock)
        {
            json = m_values.ToJsonString(s_writeOptions);
        }

        try
        {
            AtomicFile.Write(filePath, Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save preferences to '{filePath}': {e.Message}");
        }
    }
}
