namespace Quorvel.Engine;

/// <summary>A loaded sound: its length is known even when no audio device exists.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        this.length = length;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public int frequency { get; }

    public int channels { get; }

    /// <summary>The device's copy of the sound, if it has one.</summary>
    public object? nativeHandle { get; set; }

    /// <summary>Reads the length of a PCM WAV file from its header; null when it is not one.</summary>
    public static AudioClip? FromWavHeader(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }

        int pos = 12;
        int channels = 0;
        int rate = 0;
        int bits = 0;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            int size = BitConverter.ToInt32(data.Slice(pos + 4, 4));
            if (size < 0)
            {
                return null;
            }

            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= data.Length)
            {
                channels = BitConverter.ToInt16(data.Slice(body + 2, 2));
                rate = BitConverter.ToInt32(data.Slice(body + 4, 4));
                bits = BitConverter.ToInt16(data.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0)
                {
                    return null;
                }

                long available = Math.Min(size, data.Length - body);
                float seconds = available / (float)(channels * (bits / 8) * rate);
                return new AudioClip(name, seconds, rate, channels);
            }

            pos = body + size + (size & 1);
        }

        return null;
    }
}

/// <summary>The sound output. Voices are small integer handles; 0 means none.</summary>
public interface IAudioDevice
{
    /// <summary>False for the silent device.</summary>
    bool available { get; }

    /// <summary>Prepares the device's copy of a clip from its file; false when it cannot.</summary>
    bool Load(AudioClip clip, string filePath);

    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Called once per frame (streams refill here).</summary>
    void Update();

    /// <summary>Everything stops making sound while the application is in the background.</summary>
    void SetSuspended(bool suspended);

    void Unload(AudioClip clip);
}

/// <summary>No device: nothing is heard, but sources still end after their clip's length.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int m_next;

    public bool available => false;

    public bool Load(AudioClip clip, string filePath) => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++m_next;

    public void Stop(int voice)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Update()
    {
    }

    public void SetSuspended(bool suspended)
    {
    }

    public void Unload(AudioClip clip)
    {
    }
}

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
}

/// <summary>
/// Plays a clip. Timing is kept here on unscaled time, so a source stops after its clip's length whether
/// or not a device makes the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private int m_voice;
    private bool m_playing;
    private bool m_paused;
    private float m_time;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; }

    public bool mute { get; set; }

    /// <summary>0 plays the sound flat (2D), 1 places it at the element's position (3D).</summary>
    public float spatialBlend { get; set; }

    /// <summary>Distance within which a 3D sound plays at full volume.</summary>
    public float minDistance { get; set; } = 1f;

    /// <summary>Distance beyond which a 3D sound no longer gets quieter.</summary>
    public float maxDistance { get; set; } = 500f;

    public AudioRolloffMode rolloffMode { get; set; }

    public float volume
    {
        get => m_volume;
        set
        {
            m_volume = Mathf.Clamp01(value);
            if (m_voice != 0)
            {
                Device?.SetVolume(m_voice, mute ? 0f : m_volume);
            }
        }
    }

    public float pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = Math.Max(0f, value);
            if (m_voice != 0)
            {
                Device?.SetPitch(m_voice, m_pitch);
            }
        }
    }

    public bool isPlaying => m_playing && !m_paused;

    /// <summary>Seconds into the clip.</summary>
    public float time => m_time;

    private static IAudioDevice? Device => EngineHost.current?.backend.audio;

    public void Play()
    {
        Stop();
        if (clip == null)
        {
            return;
        }

        m_time = 0f;
        m_playing = true;
        m_paused = false;
        m_voice = Device?.Play(clip, mute ? 0f : m_volume, m_pitch, loop) ?? 0;
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        clip = oneShot;
        loop = false;
        Play();
    }

    public void Stop()
    {
        if (m_voice != 0)
        {
            Device?.Stop(m_voice);
            m_voice = 0;
        }

        m_playing = false;
        m_paused = false;
        m_time = 0f;
    }

    public void Pause()
    {
        if (m_playing && !m_paused)
        {
            m_paused = true;
            if (m_voice != 0)
            {
                Device?.Pause(m_voice);
            }
        }
    }

    public void UnPause()
    {
        if (m_playing && m_paused)
        {
            m_paused = false;
            if (m_voice != 0)
            {
                Device?.Resume(m_voice);
            }
        }
    }

    protected override void Awake()
    {
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!m_playing || m_paused || clip == null)
        {
            return;
        }

        m_time += Time.unscaledDeltaTime * m_pitch;
        if (m_time >= clip.length)
        {
            if (loop && clip.length > 0f)
            {
                m_time %= clip.length;
            }
            else
            {
                Stop();
            }
        }
    }

    protected override void OnDisable() => Stop();
}
