/*
 * Plays the engine's clips through raylib and hands out integer voice ids to control them. Load
 * attaches a NativeClip to the clip, Play takes a copy and a table slot for it, and the control
 * methods find the slot again by id. Update has to run every frame, since it feeds the streams,
 * restarts looping sounds and frees the slots of finished voices. Two flags keep a pause by the
 * game apart from one by suspension, so coming back wakes only what the game had left running.
 */
using Quorvel.Engine;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// Sound through raylib's audio device. Short clips are loaded whole and played through aliases so the same
/// clip can overlap itself; long clips are streamed and refilled every frame. Voices live in a small table;
/// when it is full the oldest voice makes room.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this (seconds) are streamed instead of decoded into memory.</summary>
    public const float STREAM_THRESHOLD = 10f;

    public const int MAX_VOICES = 32;

    /// <summary>Copies of one short clip that may sound at once.</summary>
    public const int MAX_INSTANCES = 8;

    private readonly Voice[] m_voices = new Voice[MAX_VOICES];
    private readonly List<NativeClip> m_clips = [];
    /// <summary>
    /// The id given last. Ids count upward, so the smallest id in the table belongs to the oldest
    /// voice.
    /// </summary>
    private int m_lastId;
    private bool m_suspended;
    private bool m_closed;

    private sealed class NativeClip
    {
        public required AudioClip clip;
        public bool streamed;
        public Sound sound;
        public Music music;

        // Instance 0 is the loaded sound itself, the others are aliases sharing its samples.
        public readonly Sound[] instances = new Sound[MAX_INSTANCES];
        /// <summary>
        /// Filled entries of the array above. Aliases are made on demand and kept for reuse: after
        /// three overlapping plays it stays 3 until the clip is freed.
        /// </summary>
        public int instanceCount;
    }

    /// <summary>
    /// A slot of the voice table. An id of 0 marks it as empty, so resetting it to default frees
    /// it.
    /// </summary>
    private struct Voice
    {
        public int id;
        public NativeClip? clip;
        public int instance;
        public bool loop;
        public bool paused;

        // Paused by the device going to the background, not by the game.
        public bool held;
    }

    private RaylibAudioDevice()
    {
    }

    public bool available => !m_closed;

    /// <summary>Voices currently in the table (playing or paused).</summary>
    public int activeVoices => m_voices.Count(v => v.id != 0);

    /// <summary>
    /// Opens the default output; null when there is none (no sound card, as on a build server), which is said in
    /// one line of the log instead of the sound system's own many.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // The constructor is private, so an instance exists only when the output was opened here.
        if (!QuietAudioProbe.Open(out int held))
        {
            Log.Info($"No sound device could be opened ({held} messages of the sound system held back); the game runs silent");
            return null;
        }

        return new RaylibAudioDevice();
    }

    public bool Load(AudioClip clip, string filePath)
    {
        if (m_closed)
        {
            return false;
        }

        // Loading twice keeps the first native data, which voices may be using.
        if (clip.nativeHandle is NativeClip)
        {
            return true;
        }

        // A clip of exactly 10 seconds is still loaded whole; only a longer one is streamed.
        var native = new NativeClip { clip = clip, streamed = clip.length > STREAM_THRESHOLD };
        if (native.streamed)
        {
            native.music = Raylib.LoadMusicStream(filePath);
            if (!Raylib.IsMusicValid(native.music))
            {
                Log.Warning($"Music '{filePath}' could not be opened");
                return false;
            }
        }
        else
        {
            native.sound = Raylib.LoadSound(filePath);
            if (!Raylib.IsSoundValid(native.sound))
            {
                Log.Warning($"Sound '{filePath}' could not be loaded");
                return false;
            }

            native.instances[0] = native.sound;
            native.instanceCount = 1;
        }

        // Attached only after loading succeeded. A failed clip keeps no handle, so Play returns 0
        // for it and a later Load tries again.
        clip.nativeHandle = native;
        m_clips.Add(native);
        return true;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Zero is the "no voice" id: the control methods ignore it, so callers can pass it on
        // unchecked.
        if (m_closed || clip.nativeHandle is not NativeClip native)
        {
            return 0;
        }

        int instance = 0;
        if (native.streamed)
        {
            // A stream has one play position, so a new play takes over the old voice.
            StopVoicesOf(native);
            // Set before playback starts, because raylib reads this flag while it refills the
            // stream. It is written to the clip's own field, as Music is a struct and a copy would
            // lose it.
            native.music.Looping = loop;
        }
        else
        {
            instance = FreeInstance(native);
        }

        // Comes after the instance is chosen: stopping a voice to get a copy may already have
        // emptied a slot, which spares another voice from being evicted.
        int slot = FreeSlot();
        int id = NextId();
        m_voices[slot] = new Voice { id = id, clip = native, instance = instance, loop = loop };
        if (native.streamed)
        {
            Raylib.SetMusicVolume(native.music, volume);
            Raylib.SetMusicPitch(native.music, pitch);
            Raylib.PlayMusicStream(native.music);
        }
        else
        {
            Sound s = native.instances[instance];
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, pitch);
            Raylib.PlaySound(s);
        }

        // A voice started in the background is paused at once but marked as held, so it begins to
        // sound when the application returns.
        if (m_suspended)
        {
            PauseNative(ref m_voices[slot]);
            m_voices[slot].held = true;
        }

        return id;
    }

    public void Stop(int voice)
    {
        int slot = Find(voice);
        if (slot >= 0)
        {
            StopSlot(slot);
        }
    }

    public void Pause(int voice)
    {
        int slot = Find(voice);
        if (slot < 0 || m_voices[slot].paused)
        {
            return;
        }

        // A reference, because Voice is a struct and flags set on a copy would not reach the
        // table.
        ref Voice v = ref m_voices[slot];
        // A held voice is already paused in raylib. Only the reason changes: it now belongs to the
        // game, so the end of the suspension will not wake it.
        if (!v.held)
        {
            PauseNative(ref v);
        }

        v.paused = true;
        v.held = false;
    }

    public void Resume(int voice)
    {
        int slot = Find(voice);
        if (slot < 0 || !m_voices[slot].paused)
        {
            return;
        }

        ref Voice v = ref m_voices[slot];
        v.paused = false;
        if (m_suspended)
        {
            // It sounds again when the application comes back.
            v.held = true;
        }
        else
        {
            ResumeNative(ref v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        int slot = Find(voice);
        if (slot < 0)
        {
            return;
        }

        ref Voice v = ref m_voices[slot];
        if (v.clip!.streamed)
        {
            Raylib.SetMusicVolume(v.clip.music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.clip.instances[v.instance], volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        int slot = Find(voice);
        if (slot < 0)
        {
            return;
        }

        ref Voice v = ref m_voices[slot];
        if (v.clip!.streamed)
        {
            Raylib.SetMusicPitch(v.clip.music, pitch);
        }
        else
        {
            Raylib.SetSoundPitch(v.clip.instances[v.instance], pitch);
        }
    }

    /// <summary>True while the voice is in the table and neither paused nor held by a suspension.</summary>
    public bool IsPlaying(int voice)
    {
        int slot = Find(voice);
        return slot >= 0 && !m_voices[slot].paused && !m_voices[slot].held;
    }

    public bool IsPaused(int voice)
    {
        // A voice held by a suspension also reports as paused, though the game did not pause it.
        int slot = Find(voice);
        return slot >= 0 && (m_voices[slot].paused || m_voices[slot].held);
    }

    public void Update()
    {
        if (m_closed)
        {
            return;
        }

        for (int i = 0; i < m_voices.Length; i++)
        {
            ref Voice v = ref m_voices[i];
            // Raylib does not report a paused sound as playing, so without this check such a voice
            // would be taken for finished and be dropped or restarted.
            if (v.id == 0 || v.paused || v.held)
            {
                continue;
            }

            NativeClip c = v.clip!;
            if (c.streamed)
            {
                Raylib.UpdateMusicStream(c.music);
                // A looping stream keeps playing by itself, so reaching this means it ran to its
                // end and the slot can be freed.
                if (!Raylib.IsMusicStreamPlaying(c.music))
                {
                    v = default;
                }
            }
            else if (!Raylib.IsSoundPlaying(c.instances[v.instance]))
            {
                // Sounds have no loop flag in raylib, so a loop is played anew here once its end
                // is noticed. The voice keeps its id and slot.
                if (v.loop)
                {
                    Raylib.PlaySound(c.instances[v.instance]);
                }
                else
                {
                    v = default;
                }
            }
        }
    }

    public void SetSuspended(bool suspended)
    {
        // Repeated calls with the same state do nothing.
        if (m_closed || suspended == m_suspended)
        {
            return;
        }

        m_suspended = suspended;
        for (int i = 0; i < m_voices.Length; i++)
        {
            ref Voice v = ref m_voices[i];
            // Voices the game paused are left alone in both directions, so they stay paused after
            // the return.
            if (v.id == 0 || v.paused)
            {
                continue;
            }

            if (suspended && !v.held)
            {
                PauseNative(ref v);
                v.held = true;
            }
            else if (!suspended && v.held)
            {
                ResumeNative(ref v);
                v.held = false;
            }
        }
    }

    public void Unload(AudioClip clip)
    {
        if (clip.nativeHandle is not NativeClip native)
        {
            return;
        }

        // Voices go first: one left in the table would point to freed native data at the next
        // Update.
        StopVoicesOf(native);
        Free(native);
        m_clips.Remove(native);
        clip.nativeHandle = null;
    }

    public void Dispose()
    {
        if (m_closed)
        {
            return;
        }

        for (int i = 0; i < m_voices.Length; i++)
        {
            if (m_voices[i].id != 0)
            {
                StopSlot(i);
            }
        }

        // Clips, with their handles cleared, must be released while the device is still open. With
        // handles and table empty, later calls to Unload or the voice controls find nothing to do.
        foreach (NativeClip c in m_clips)
        {
            Free(c);
            c.clip.nativeHandle = null;
        }

        m_clips.Clear();
        Raylib.CloseAudioDevice();
        m_closed = true;
    }

    private static void Free(NativeClip c)
    {
        if (c.streamed)
        {
            Raylib.UnloadMusicStream(c.music);
            return;
        }

        // Aliases share the samples of the loaded sound, so they go before it. Counting starts at
        // 1 because instance 0 is that sound itself.
        for (int i = 1; i < c.instanceCount; i++)
        {
            Raylib.UnloadSoundAlias(c.instances[i]);
        }

        Raylib.UnloadSound(c.sound);
        c.instanceCount = 0;
    }

    /// <summary>
    /// Picks a copy of a short clip for a new voice: an idle one first, then a new alias, and at
    /// the limit the copy of the clip's oldest voice, which is stopped.
    /// </summary>
    private int FreeInstance(NativeClip c)
    {
        Span<bool> busy = stackalloc bool[MAX_INSTANCES];
        int oldestSlot = -1;
        for (int i = 0; i < m_voices.Length; i++)
        {
            if (m_voices[i].id != 0 && ReferenceEquals(m_voices[i].clip, c))
            {
                busy[m_voices[i].instance] = true;
                if (oldestSlot < 0 || m_voices[i].id < m_voices[oldestSlot].id)
                {
                    oldestSlot = i;
                }
            }
        }

        for (int i = 0; i < c.instanceCount; i++)
        {
            if (!busy[i])
            {
                return i;
            }
        }

        if (c.instanceCount < MAX_INSTANCES)
        {
            c.instances[c.instanceCount] = Raylib.LoadSoundAlias(c.sound);
            return c.instanceCount++;
        }

        // Every copy is sounding: the oldest one starts over for the new voice.
        int instance = m_voices[oldestSlot].instance;
        StopSlot(oldestSlot);
        return instance;
    }

    /// <summary>
    /// Returns the first empty slot. In a full table it stops the voice with the smallest id,
    /// whichever clip it plays, and returns that slot.
    /// </summary>
    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < m_voices.Length; i++)
        {
            if (m_voices[i].id == 0)
            {
                return i;
            }

            if (m_voices[i].id < m_voices[oldest].id)
            {
                oldest = i;
            }
        }

        StopSlot(oldest);
        return oldest;
    }

    private int NextId()
    {
        if (m_lastId == int.MaxValue)
        {
            // Ids only grow so "oldest" stays meaningful; after two billion plays, start over.
            m_lastId = 0;
        }

        return ++m_lastId;
    }

    private int Find(int voice)
    {
        // Empty slots have id 0, so without this check a search for 0 would find one of them.
        if (voice == 0)
        {
            return -1;
        }

        for (int i = 0; i < m_voices.Length; i++)
        {
            if (m_voices[i].id == voice)
            {
                return i;
            }
        }

        return -1;
    }

    private void StopVoicesOf(NativeClip c)
    {
        for (int i = 0; i < m_voices.Length; i++)
        {
            if (m_voices[i].id != 0 && ReferenceEquals(m_voices[i].clip, c))
            {
                StopSlot(i);
            }
        }
    }

    private void StopSlot(int slot)
    {
        ref Voice v = ref m_voices[slot];
        if (v.clip != null)
        {
            if (v.clip.streamed)
            {
                Raylib.StopMusicStream(v.clip.music);
            }
            else
            {
                Raylib.StopSound(v.clip.instances[v.instance]);
            }
        }

        // Frees the slot; from here on the old id is no longer found and calls with it do nothing.
        v = default;
    }

    /// <summary>
    /// Touches raylib only. The caller sets paused or held, as only it knows the reason.
    /// </summary>
    private static void PauseNative(ref Voice v)
    {
        if (v.clip!.streamed)
        {
            Raylib.PauseMusicStream(v.clip.music);
        }
        else
        {
            Raylib.PauseSound(v.clip.instances[v.instance]);
        }
    }

    private static void ResumeNative(ref Voice v)
    {
        if (v.clip!.streamed)
        {
            Raylib.ResumeMusicStream(v.clip.music);
        }
        else
        {
            Raylib.ResumeSound(v.clip.instances[v.instance]);
        }
    }
}
