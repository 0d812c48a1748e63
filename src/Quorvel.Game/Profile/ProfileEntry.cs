using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>One named section of the player profile: its defaults, how it reads its JSON object and what it writes.</summary>
public abstract class ProfileEntry
{
    /// <summary>Puts the section back to its defaults.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Reads the section from its object; nothing happens when <paramref name="data"/> is missing.</summary>
    public abstract void Load(JsonNode? data, int version);

    /// <summary>Writes the section; <paramref name="timestamp"/> may be the default date.</summary>
    public abstract JsonNode Save(DateTime timestamp);

    /// <summary>The section's key in the file.</summary>
    public abstract string key { get; }
}
