/*
 * Turns the catalogue into tags and effect properties, then plays effects by id on child players.
 * Init must succeed first, since Play and GetLength answer with nothing or 0 until it has. Play
 * looks up the properties, takes the first stopped player or adds one, and hands over the final
 * volume; the player itself checks the tag limits and may still refuse. Stop, Pause and Resume go
 * to the whole pool, where each player ignores a call that does not fit its state.
 */
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Plays short effects by id from the catalogue on a pool of reusable players that grows when every player is
/// busy, under per-tag limits, at the player's effects volume times the configured modifier.
/// </summary>
public sealed class SoundEffectManager : ManagerBase
{
    public const string PATH = "JSON/SoundEffects.json";

    private const int INITIAL_POOL_SIZE = 4;
    private const string PLAYER_NAME = "SoundEffect";

    private readonly Dictionary<string, SoundEffectTag> m_tags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffectProperties> m_props = new(StringComparer.Ordinal);
    /// <summary>
    /// Only added to, so the pool keeps the size of its busiest moment.
    /// </summary>
    private readonly List<SoundEffect> m_effects = [];
    private float m_masterVolume = 1f;
    private float m_masterVolumeModifier = 1f;

    public static SoundEffectManager? instance { get; private set; }

    /// <summary>The player's effects volume, 0..1; setting it stores it in the profile's settings (not saved here).</summary>
    public float volume
    {
        get => m_masterVolume;
        set
        {
            m_masterVolume = Mathf.Clamp01(value);
            Profile.instance.settings.audio.effectsVolume = m_masterVolume;
            float v = m_masterVolumeModifier * m_masterVolume;
            for (int i = 0; i < m_effects.Count; i++)
            {
                // Stopped players ignore this; they get their level from Play when they are next
                // used.
                m_effects[i].volume = v;
            }
        }
    }

    /// <summary>The players of the pool (never fewer than four once initialised).</summary>
    public IReadOnlyList<SoundEffect> effects => m_effects;

    public IReadOnlyDictionary<string, SoundEffectTag> tags => m_tags;

    public override void Init()
    {
        try
        {
            using JsonDocument? document = JsonCatalogue.Load(PATH);
            if (document == null || !JsonCatalogue.IsObject(document.RootElement))
            {
                // Leaves the manager uninitialised and without players, so effects stay silent
                // while the game runs on.
                return;
            }

            // Tags come first, because each effect's properties are built with the tag table.
            ReadTags(JsonCatalogue.GetObject(document.RootElement, "tags"));
            ReadEffects(JsonCatalogue.GetObject(document.RootElement, "effects"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // One malformed entry ends up here and disables all effects, even if earlier entries
            // were read.
            return;
        }

        for (int i = 0; i < INITIAL_POOL_SIZE; i++)
        {
            AddPlayer();
        }

        // Read before the volume is assigned, since that setter multiplies by the modifier.
        m_masterVolumeModifier = Mathf.Clamp01(Config.instance.GetValue("settings.sfxVolumeModifier", 1f));
        volume = Profile.instance.settings.audio.effectsVolume;
        m_initialized = true;
    }

    /// <summary>Plays an effect; the player that plays it, or nothing (unknown id, a full tag, an empty clip slot).</summary>
    public SoundEffect? Play(string? id, float x, float y, float z, Element? attach, bool loop, bool is3DSound, float volume, float pitch, SoundEffect.OnFinished? callback)
    {
        if (!m_initialized || string.IsNullOrEmpty(id) || !m_props.TryGetValue(id, out SoundEffectProperties? properties))
        {
            return null;
        }

        // A paused player counts as busy, so its sound is kept for Resume.
        SoundEffect? player = null;
        for (int i = 0; i < m_effects.Count; i++)
        {
            if (m_effects[i].state == SoundEffect.State.STOPPED)
            {
                player = m_effects[i];
                break;
            }
        }

        player ??= AddPlayer();
        // The caller's volume can only lower the result: 0.5 for the player's setting, 0.8 for the
        // modifier and a requested 1.5, cut to 1, give 0.4.
        float v = m_masterVolume * m_masterVolumeModifier * Mathf.Clamp01(volume);
        // Null here means that the player refused, so the caller never holds a player that is not
        // sounding its effect.
        return player.Play(properties, x, y, z, attach, loop, is3DSound, v, pitch, callback) ? player : null;
    }

    /// <summary>
    /// The position of zero matters only without an element to attach to; with one, the player
    /// follows it and is spatial even if is3DSound is false.
    /// </summary>
    public SoundEffect? Play(string? id, Element? attach, bool loop, bool is3DSound) =>
        Play(id, 0f, 0f, 0f, attach, loop, is3DSound, 1f, 1f, null);

    public SoundEffect? Play(string? id, bool loop = false) => Play(id, 0f, 0f, 0f, null, loop, false, 1f, 1f, null);

    public void Stop()
    {
        // Players stopped this way do not call their finished callbacks.
        for (int i = 0; i < m_effects.Count; i++)
        {
            m_effects[i].Stop();
        }
    }

    public void Pause()
    {
        for (int i = 0; i < m_effects.Count; i++)
        {
            m_effects[i].Pause();
        }
    }

    public void Resume()
    {
        // Also wakes players that were paused one by one through their own Pause.
        for (int i = 0; i < m_effects.Count; i++)
        {
            m_effects[i].Resume();
        }
    }

    /// <summary>Seconds of the effect's longest clip; 0 for an empty or unknown id or before initialisation.</summary>
    public float GetLength(string? id)
    {
        if (string.IsNullOrEmpty(id) || !m_initialized || !m_props.TryGetValue(id, out SoundEffectProperties? properties))
        {
            return 0f;
        }

        return properties.length;
    }

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            // A second manager removes its whole element, and the first stays registered.
            element.Destroy();
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        // The duplicate destroyed in Awake also comes through here and must leave the first
        // manager's registration alone.
        if (instance == this)
        {
            instance = null;
        }
    }

    private void ReadTags(JsonElement tags)
    {
        if (!JsonCatalogue.IsObject(tags))
        {
            return;
        }

        foreach (JsonProperty tag in tags.EnumerateObject())
        {
            // The first of two equal names wins, here and for the effects.
            if (m_tags.ContainsKey(tag.Name))
            {
                continue;
            }

            // A fraction is cut off, so 3.9 becomes 3, and a missing limit is passed on as 0. A
            // tag that is not an object, or a limit that is not a number, throws and makes Init
            // give up.
            int limit = tag.Value.TryGetProperty("limit", out JsonElement l) ? (int)l.GetDouble() : 0;
            m_tags.Add(tag.Name, new SoundEffectTag(limit));
        }
    }

    private void ReadEffects(JsonElement effects)
    {
        if (!JsonCatalogue.IsObject(effects))
        {
            return;
        }

        foreach (JsonProperty effect in effects.EnumerateObject())
        {
            if (m_props.ContainsKey(effect.Name))
            {
                continue;
            }

            // All effects get the same table, so effects that share a tag count against one common
            // limit.
            m_props.Add(effect.Name, new SoundEffectProperties(effect.Name, effect.Value, m_tags));
        }
    }

    private SoundEffect AddPlayer()
    {
        var child = new Element(PLAYER_NAME);
        // Hangs the player below the manager's element without keeping its world position.
        child.SetParent(element, worldPositionStays: false);
        SoundEffect player = child.AddComponent<SoundEffect>();
        m_effects.Add(player);
        return player;
    }
}
