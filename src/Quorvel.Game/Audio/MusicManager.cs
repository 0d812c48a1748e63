/*
 * Loads a catalogue of looping tracks, each on an audio source of its own below this element, and
 * lets one sound at a time, by hard switch or by fade. Init fills the track table and must run
 * before Play or CrossFade can find an id. Play acts at once, while CrossFade only records the
 * outgoing and incoming track and resets a timer that Update then advances frame by frame. The
 * fade fields and the current and previous track are the state these methods share. Volume changes
 * go to the profile's settings as well as to the sources.
 */
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Holds the music tracks of the catalogue, plays one at a time and cross-fades between them on unscaled time,
/// at the player's music volume times the configured modifier.
/// </summary>
public sealed class MusicManager : ManagerBase
{
    public const string PATH = "JSON/Music.json";

    private readonly Dictionary<string, AudioSource> m_tracks = new(StringComparer.Ordinal);
    private AudioSource? m_currentTrack;
    private AudioSource? m_previousTrack;
    private float m_crossFadeTimer;
    /// <summary>
    /// Seconds; compared with the timer in Update to decide when the fade has ended.
    /// </summary>
    private float m_crossFadeDuration;
    private bool m_crossFadeActive;
    private bool m_crossFadePaused;
    private float m_masterVolume = 1f;
    private float m_masterVolumeModifier = 1f;

    public static MusicManager? instance { get; private set; }

    /// <summary>The player's music volume, 0..1; setting it stores it in the profile's settings (not saved here).</summary>
    public float volume
    {
        get => m_masterVolume;
        set
        {
            m_masterVolume = Mathf.Clamp01(value);
            Profile.instance.settings.audio.musicVolume = m_masterVolume;
            // Tracks that are not playing get the level too. While a fade is running, the next
            // Update sets its two tracks back to their faded levels.
            float v = fullVolume;
            foreach (AudioSource track in m_tracks.Values)
            {
                track.volume = v;
            }
        }
    }

    public AudioSource? currentTrack => m_currentTrack;

    public bool crossFading => m_crossFadeActive;

    public IReadOnlyDictionary<string, AudioSource> tracks => m_tracks;

    /// <summary>
    /// The level of a track outside a fade: a volume of 0.5 with a modifier of 0.8 gives 0.4.
    /// </summary>
    private float fullVolume => m_masterVolume * m_masterVolumeModifier;

    public override void Init()
    {
        try
        {
            using JsonDocument? document = JsonCatalogue.Load(PATH);
            if (document != null)
            {
                JsonElement tracks = JsonCatalogue.GetObject(document.RootElement, "tracks");
                if (JsonCatalogue.IsObject(tracks))
                {
                    foreach (JsonProperty track in tracks.EnumerateObject())
                    {
                        AddTrack(track.Name, track.Value.GetString() ?? "");
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Tracks added before the bad entry stay usable, and Init goes on to the volume and
            // still marks the manager as initialised.
            Log.Warning($"[MusicManager] Failed to load tracks from '{PATH}' ({e.Message})");
        }

        // Must be set before the volume below, whose setter multiplies by it and pushes the result
        // to the tracks just loaded.
        m_masterVolumeModifier = Mathf.Clamp01(Config.instance.GetValue("settings.musicVolumeModifier", 1f));
        volume = Profile.instance.settings.audio.musicVolume;
        m_initialized = true;
    }

    /// <summary>Switches to a track at once; an empty or unknown id stops the music.</summary>
    public void Play(string? id)
    {
        AudioSource? track = GetTrack(id);
        // Asking for the track that is already current does not restart it. Null equals null here,
        // so an unknown id during silence also ends at this point.
        if (track == m_currentTrack)
        {
            return;
        }

        m_currentTrack?.Stop();
        m_currentTrack = track;
        if (track != null)
        {
            track.volume = fullVolume;
            track.Play();
        }
    }

    /// <summary>Fades the current track out and the new one in over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string? id, float duration)
    {
        AudioSource? track = GetTrack(id);
        if (track == m_currentTrack)
        {
            return;
        }

        // A track still fading out from an earlier fade would otherwise keep sounding at its partial volume.
        if (m_crossFadeActive && m_previousTrack != null && m_previousTrack != track)
        {
            m_previousTrack.Stop();
        }

        // Either side may be null: no current track means a fade from silence, and an empty or
        // unknown id means a fade to silence.
        m_previousTrack = m_currentTrack;
        m_currentTrack = track;
        m_crossFadeTimer = 0f;
        m_crossFadeDuration = duration;
        m_crossFadeActive = true;
        m_crossFadePaused = false;
        if (track != null)
        {
            // Silenced before it starts, so that nothing is heard at an old level before Update
            // raises it.
            track.volume = 0f;
            track.Play();
        }
    }

    public void Stop()
    {
        // Goes through the whole table, so a track still fading out is stopped as well. The zero
        // level does no harm later, since Play and CrossFade set a volume before starting a track.
        foreach (AudioSource track in m_tracks.Values)
        {
            track.volume = 0f;
            track.Stop();
        }

        m_crossFadeActive = false;
        m_crossFadePaused = false;
        m_currentTrack = null;
        m_previousTrack = null;
    }

    public void Pause()
    {
        m_currentTrack?.Pause();
        if (m_crossFadeActive && m_previousTrack != null)
        {
            m_previousTrack.Pause();
            // Holds the timer in Update, so the fade goes on from the same point after Resume.
            m_crossFadePaused = true;
        }
    }

    public void Resume()
    {
        m_currentTrack?.UnPause();
        if (m_crossFadeActive && m_previousTrack != null)
        {
            m_previousTrack.UnPause();
            m_crossFadePaused = false;
        }
    }

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Warning("Multiple instances of MusicManager found");
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate that was refused in Awake must not clear the reference to the registered
        // manager.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (!m_crossFadeActive || m_crossFadePaused)
        {
            return;
        }

        m_crossFadeTimer += Time.unscaledDeltaTime;
        // With a full level of 0.8, 0.5 seconds into a fade of 2 gives a = 0.25: the new track is
        // at 0.2 and the old one at 0.6.
        float a = Easing.Apply(0f, 1f, m_crossFadeTimer, m_crossFadeDuration, EasingType.LINEAR);
        float full = fullVolume;
        if (m_currentTrack != null)
        {
            m_currentTrack.volume = full * a;
        }

        if (m_previousTrack != null)
        {
            m_previousTrack.volume = full * (1f - a);
        }

        if (m_crossFadeTimer >= m_crossFadeDuration)
        {
            if (m_currentTrack != null)
            {
                m_currentTrack.volume = full;
            }

            // A fade from silence stays active and keeps the new track at full volume.
            if (m_previousTrack != null)
            {
                m_previousTrack.Stop();
                m_crossFadeActive = false;
            }
        }
    }

    private AudioSource? GetTrack(string? id) =>
        !string.IsNullOrEmpty(id) && m_tracks.TryGetValue(id, out AudioSource? track) ? track : null;

    private void AddTrack(string id, string path)
    {
        // The first entry wins when the catalogue repeats an id.
        if (m_tracks.ContainsKey(id))
        {
            return;
        }

        var child = new Element(id);
        child.SetParent(element, worldPositionStays: false);
        AudioSource source = child.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        // An empty path still registers the id, with a source that has no clip.
        source.clip = path.Length == 0 ? null : Resources.LoadAudioClip(path);
        m_tracks.Add(id, source);
    }
}
