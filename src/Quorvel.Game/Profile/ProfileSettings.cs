/*
 * Groups the general and audio settings under one profile section and passes each operation on to
 * them. Reset, Load and Save walk the same array, and each sub-section's key names its object
 * inside the parent's JSON. Loading goes through ProfileReader.LoadSection, so a missing or
 * malformed sub-section gets its defaults while the other still loads.
 */
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>The player's choices, in two sub-sections handled like the profile's own sections.</summary>
public sealed class ProfileSettings : ProfileEntry
{
    private readonly General m_general = new();
    private readonly Audio m_audio = new();
    /// <summary>
    /// Refers to the same objects as the two fields above. A sub-section left out of this array
    /// would be neither reset, loaded nor saved.
    /// </summary>
    private readonly ProfileEntry[] m_entries;

    public ProfileSettings()
    {
        m_entries = [m_general, m_audio];
        Reset();
    }

    public override string key => "settings";

    public General general => m_general;

    public Audio audio => m_audio;

    public override void Reset()
    {
        foreach (ProfileEntry entry in m_entries)
        {
            entry.Reset();
        }
    }

    public override void Load(JsonNode? data, int version)
    {
        if (data == null)
        {
            return;
        }

        var read = new ProfileReader(data, key);
        foreach (ProfileEntry entry in m_entries)
        {
            // The joined path, such as "settings.audio", only names the section in warnings; the
            // lookup itself uses the entry's own key.
            ProfileReader.LoadSection(entry, read[entry.key], version, key + "." + entry.key);
        }
    }

    public override JsonNode Save(DateTime timestamp)
    {
        var obj = new JsonObject();
        foreach (ProfileEntry entry in m_entries)
        {
            // Each Save builds a new object, which matters because a JsonNode can have only one
            // parent. The array's order becomes the order of the keys.
            obj[entry.key] = entry.Save(timestamp);
        }

        return obj;
    }

    public sealed class General : ProfileEntry
    {
        public override string key => "general";

        /// <summary>The chosen language; empty until the player or the system picks one.</summary>
        public string language { get; set; } = "";

        public bool notifications { get; set; } = true;

        public override void Reset()
        {
            language = "";
            notifications = true;
        }

        public override void Load(JsonNode? data, int version)
        {
            if (data == null)
            {
                return;
            }

            var read = new ProfileReader(data, "settings." + key);
            language = read.String("language");
            // A missing key reads as false here, although the default is true; true comes back
            // only through Reset, when the whole sub-section is missing or is not an object.
            notifications = read.Bool("notifications");
        }

        public override JsonNode Save(DateTime timestamp) => new JsonObject
        {
            ["language"] = language,
            ["notifications"] = notifications,
        };
    }

    public sealed class Audio : ProfileEntry
    {
        public override string key => "audio";

        public float musicVolume { get; set; } = 1f;

        public float effectsVolume { get; set; } = 1f;

        public override void Reset()
        {
            musicVolume = 1f;
            effectsVolume = 1f;
        }

        public override void Load(JsonNode? data, int version)
        {
            if (data == null)
            {
                return;
            }

            // A missing volume reads as 0 (silent), as any missing key does; a broken one as full volume.
            var read = new ProfileReader(data, "settings." + key);
            // Out-of-range numbers are clamped with a warning, so 1.5 reads as 1 and -0.2 as 0;
            // the 1f passed here is used only for a non-finite value.
            musicVolume = read.Volume("musicVolume", 1f);
            effectsVolume = read.Volume("effectsVolume", 1f);
        }

        public override JsonNode Save(DateTime timestamp) => new JsonObject
        {
            ["musicVolume"] = musicVolume,
            ["effectsVolume"] = effectsVolume,
        };
    }
}
