/*
 * Plays one sound at a time and moves between stopped, playing and paused; each method checks the
 * state first and returns false when the move is not allowed. Play takes a place in each of the
 * effect's tags and Stop gives it back, so every successful Play needs exactly one Stop. Update
 * supplies that Stop when the source runs out, after telling the callback. Once stopped, the same
 * object can be played again with other properties.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>One reusable player of the effect pool, with its own audio source.</summary>
public sealed class SoundEffect : Component
{
    public enum State
    {
        STOPPED = 0,
        PLAYING = 1,
        PAUSED = 2,
    }

    public delegate void OnFinished(SoundEffect effect);

    private const float MIN_DISTANCE = 1f;
    private const float MAX_DISTANCE = 30f;

    private State m_state = State.STOPPED;
    private SoundEffectProperties? m_properties;
    private AudioSource? m_source;
    private Element? m_attach;
    /// <summary>
    /// Remembers that Play was given an element to follow, and also forces the sound to be spatial.
    /// </summary>
    private bool m_attached;
    private OnFinished? m_callback;

    public State state => m_state;

    public SoundEffectProperties? properties => m_properties;

    public AudioSource? source => m_source;

    /// <summary>0 while paused, else the source's volume; setting it has effect only while not stopped.</summary>
    public float volume
    {
        // While paused the setter still writes to the source, so the new level is heard after
        // Resume although this reads 0.
        get => m_state == State.PAUSED || m_source == null ? 0f : m_source.volume;
        set
        {
            if (m_state != State.STOPPED && m_source != null)
            {
                m_source.volume = value;
            }
        }
    }

    /// <summary>Stops the effect a reference holds, if any, and clears the reference.</summary>
    public static void Clear(ref SoundEffect? reference)
    {
        // Players are reused, so a reference kept after its sound has ended may later stand for a
        // different sound.
        if (reference != null)
        {
            reference.Stop();
        }

        reference = null;
    }

    public bool Play(SoundEffectProperties? properties, float x, float y, float z, Element? attach, bool loop, bool is3DSound, float volume, float pitch, OnFinished? callback)
    {
        // These refusals, and the missing clip below, come before the tags are counted, so a
        // failed Play leaves nothing to undo.
        if (properties == null || m_state != State.STOPPED || properties.tagsFull)
        {
            return false;
        }

        AudioClip? clip = properties.clip;
        if (clip == null)
        {
            return false;
        }

        EnsureSource();
        foreach (SoundEffectTag tag in properties.tags)
        {
            tag.Add();
        }

        m_properties = properties;
        element.position = new Vector3(x, y, z);
        m_attach = attach;
        m_attached = attach != null;
        m_source!.spatialBlend = is3DSound || m_attached ? 1f : 0f;
        m_source.clip = clip;
        m_source.volume = volume;
        m_source.loop = loop;
        m_source.pitch = pitch;
        m_source.Play();
        m_callback = callback;
        m_state = State.PLAYING;
        // Moves to the attached element right away instead of waiting for the next Update; x, y
        // and z then no longer count.
        Follow();
        return true;
    }

    public bool Stop()
    {
        // Keeps a second Stop from removing the tags twice.
        if (m_state == State.STOPPED)
        {
            return false;
        }

        if (m_properties != null)
        {
            foreach (SoundEffectTag tag in m_properties.tags)
            {
                tag.Remove();
            }
        }

        m_source?.Stop();
        m_state = State.STOPPED;
        // Dropped without being called: only a sound that Update finds finished reports to its
        // callback.
        m_callback = null;
        m_attach = null;
        m_attached = false;
        return true;
    }

    public bool Pause()
    {
        if (m_state != State.PLAYING)
        {
            return false;
        }

        m_source?.Pause();
        m_state = State.PAUSED;
        return true;
    }

    public bool Resume()
    {
        if (m_state != State.PAUSED)
        {
            return false;
        }

        m_source?.UnPause();
        m_state = State.PLAYING;
        return true;
    }

    protected override void Awake() => EnsureSource();

    protected override void Update()
    {
        // Paused players leave here, so the isPlaying test below cannot end them.
        if (m_state != State.PLAYING)
        {
            return;
        }

        Follow();
        if (m_source == null || m_source.clip == null || !m_source.isPlaying)
        {
            OnFinished? callback = m_callback;
            // Runs while the state is still PLAYING, so the callback can read the properties, but
            // a Play on this same player is refused. If the callback calls Stop itself, the Stop
            // below does nothing.
            callback?.Invoke(this);
            Stop();
        }
    }

    private void Follow()
    {
        if (m_attached && m_attach != null)
        {
            element.position = m_attach.position;
        }
    }

    private void EnsureSource()
    {
        // Called from both Awake and Play; only the first call sets up the source.
        if (m_source != null)
        {
            return;
        }

        m_source = element.GetComponent<AudioSource>() ?? element.AddComponent<AudioSource>();
        m_source.playOnAwake = false;
        m_source.minDistance = MIN_DISTANCE;
        m_source.maxDistance = MAX_DISTANCE;
        m_source.rolloffMode = AudioRolloffMode.Linear;
    }
}
