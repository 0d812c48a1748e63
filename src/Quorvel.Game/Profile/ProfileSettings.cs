using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// The player's choices, in sub-sections handled like the profile's own sections: general, audio, and
/// accessibility (a profile from before it gets its defaults).
/// </summary>
public sealed class ProfileSettings : ProfileEntry
{
    private readonly General m_general = new();
    private readonly Audio m_audio = new();
    private readonly Accessibility m_accessibility = new();
    private readonly ProfileEntry[] m_entries;

    public ProfileSettings()
    {
        m_entries = [m_general, m_audio, m_accessibility];
        Reset();
    }

    public override string key => "settings";

    public General general => m_general;

    public Audio audio => m_audio;

    public Accessibility accessibility => m_accessibility;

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

        /// <summary>Play without the clock: levels are rated by the hints bought instead of the time left.</summary>
        public bool relaxedPlay { get; set; }

        public override void Reset()
        {
            language = "";
            notifications = true;
            relaxedPlay = false;
        }

        public override void Load(JsonNode? data, int version)
        {
            if (data == null)
            {
                return;
            }

            var read = new ProfileReader(data, "settings." + key);
            language = read.String("language");
            notifications = read.Bool("notifications");
            relaxedPlay = read.Bool("relaxedPlay");
        }

        public override JsonNode Save(DateTime timestamp) => new JsonObject
        {
            ["language"] = language,
            ["notifications"] = notifications,
            ["relaxedPlay"] = relaxedPlay,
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

    /// <summary>How large the interface is drawn and whether it moves.</summary>
    public sealed class Accessibility : ProfileEntry
    {
        /// <summary>The interface sizes the player can choose, in percent.</summary>
        public static readonly IReadOnlyList<int> INTERFACE_SIZES = [100, 125, 150];

        private int m_interfaceSize = 100;

        public override string key => "accessibility";

        /// <summary>Text and controls at 100, 125 or 150 percent; any other number reads as the nearest of those.</summary>
        public int interfaceSize
        {
            get => m_interfaceSize;
            set => m_interfaceSize = NearestSize(value);
        }

        /// <summary>Fades only: no shakes, pulses, zooms or screen-wide flashes.</summary>
        public bool reducedMotion { get; set; }

        /// <summary>The next size up, back to the first after the largest.</summary>
        public static int NextSize(int size)
        {
            int i = 0;
            while (i < INTERFACE_SIZES.Count && INTERFACE_SIZES[i] != NearestSize(size))
            {
                i++;
            }

            return INTERFACE_SIZES[(i + 1) % INTERFACE_SIZES.Count];
        }

        /// <summary>The allowed size nearest a number; 0 (a key the file lacks) and anything below read as 100.</summary>
        public static int NearestSize(int size)
        {
            int best = INTERFACE_SIZES[0];
            foreach (int allowed in INTERFACE_SIZES)
            {
                if (Math.Abs((long)allowed - size) < Math.Abs((long)best - size))
                {
                    best = allowed;
                }
            }

            return best;
        }

        public override void Reset()
        {
            interfaceSize = 100;
            reducedMotion = false;
        }

        public override void Load(JsonNode? data, int version)
        {
            if (data == null)
            {
                return;
            }

            var read = new ProfileReader(data, "settings." + key);
            interfaceSize = read.Int("interfaceSize");
            reducedMotion = read.Bool("reducedMotion");
        }

        public override JsonNode Save(DateTime timestamp) => new JsonObject
        {
            ["interfaceSize"] = interfaceSize,
            ["reducedMotion"] = reducedMotion,
        };
    }
}
