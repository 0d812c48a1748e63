using System.Runtime.InteropServices;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>Runs only where ALSA's library exists; the tests route it to ALSA's "null" output, which needs no sound card.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint handle))
        {
            Skip = "ALSA (libasound2) is not installed";
            return;
        }

        NativeLibrary.Free(handle);
    }
}

/// <summary>
/// The voice table of the raylib audio device, on a silent ALSA output. That output has no clock: it takes
/// samples as fast as they come, so a clip of a few seconds is over within milliseconds. Tests that need a
/// voice to keep sounding play it at a very low pitch, which stretches it a hundredfold.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed partial class AudioDeviceTests : IDisposable
{
    private static readonly string s_folder = Directory.CreateTempSubdirectory("quorvel-audio-").FullName;
    private static RaylibAudioDevice? s_device;

    private readonly RaylibAudioDevice m_device;

    public AudioDeviceTests()
    {
        m_device = Device();
    }

    public void Dispose()
    {
        // Every test leaves the device idle for the next one.
        m_device.SetSuspended(false);
        for (int id = 1; id < 10_000 && m_device.activeVoices > 0; id++)
        {
            m_device.Stop(id);
        }
    }

    /// <summary>One device for the whole run: ALSA reads its configuration once per process.</summary>
    private static RaylibAudioDevice Device()
    {
        if (s_device != null)
        {
            return s_device;
        }

        File.WriteAllText(Path.Combine(s_folder, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        string? home = Environment.GetEnvironmentVariable("HOME");
        _ = SetEnv("HOME", s_folder, 1);
        try
        {
            s_device = RaylibAudioDevice.TryOpen() ?? throw new InvalidOperationException("The null ALSA output did not open");
        }
        finally
        {
            _ = SetEnv("HOME", home ?? "/root", 1);
        }

        return s_device;
    }

    /// <summary>A mono 16-bit sine tone as a WAV file, loaded into the device.</summary>
    private AudioClip Clip(string name, float seconds)
    {
        const int RATE = 8000;
        int samples = (int)(RATE * seconds);
        string path = Path.Combine(s_folder, name + ".wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8);
            w.Write(36 + (samples * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(RATE);
            w.Write(RATE * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            for (int i = 0; i < samples; i++)
            {
                w.Write((short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / RATE)));
            }
        }

        AudioClip clip = AudioClip.FromWavHeader(name, File.ReadAllBytes(path))!;
        Assert.True(m_device.Load(clip, path));
        return clip;
    }

    // Slow enough that a 9-second clip outlasts any test on the clockless output.
    private const float CRAWL = 0.01f;

    private void UpdateFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            m_device.Update();
            Thread.Sleep(10);
        }
    }

    [AudioFact]
    public void TheSameClipOverlapsItselfAndStopsOneVoiceAtATime()
    {
        AudioClip clip = Clip("overlap", 9f);
        int a = m_device.Play(clip, 1f, CRAWL, false);
        int b = m_device.Play(clip, 0.5f, CRAWL, false);
        Assert.NotEqual(a, b);
        Assert.True(m_device.IsPlaying(a) && m_device.IsPlaying(b));

        // Had both voices shared one sound, stopping one would silence the other, and the next update
        // would find it finished.
        m_device.Stop(a);
        m_device.Update();
        Assert.False(m_device.IsPlaying(a));
        Assert.True(m_device.IsPlaying(b));
    }

    [AudioFact]
    public void SuspendingPausesEverythingAndResumesOnlyWhatWasPlaying()
    {
        AudioClip clip = Clip("suspend", 9f);
        int playing = m_device.Play(clip, 1f, CRAWL, false);
        int paused = m_device.Play(clip, 1f, CRAWL, false);
        m_device.Pause(paused);

        // Held voices stay in the table however long the background lasts.
        m_device.SetSuspended(true);
        UpdateFor(0.5);
        Assert.True(m_device.IsPaused(playing) && m_device.IsPaused(paused));

        // A voice started in the background waits for the foreground too.
        int late = m_device.Play(clip, 1f, CRAWL, false);
        Assert.True(m_device.IsPaused(late));
        UpdateFor(0.5);

        m_device.SetSuspended(false);
        m_device.Update();
        Assert.True(m_device.IsPlaying(playing));
        Assert.True(m_device.IsPlaying(late));
        Assert.True(m_device.IsPaused(paused));

        m_device.Resume(paused);
        Assert.True(m_device.IsPlaying(paused));
    }

    [AudioFact]
    public void FinishedVoicesLeaveTheTableAndLoopingOnesStay()
    {
        AudioClip clip = Clip("short", 0.15f);
        int once = m_device.Play(clip, 1f, 1f, false);
        int looped = m_device.Play(clip, 1f, 1f, true);
        UpdateFor(0.6);
        Assert.False(m_device.IsPlaying(once));
        Assert.True(m_device.IsPlaying(looped));
        Assert.Equal(1, m_device.activeVoices);
    }

    [AudioFact]
    public void LongClipsAreStreamedAndOnePlayTakesOverTheLast()
    {
        AudioClip music = Clip("music", RaylibAudioDevice.STREAM_THRESHOLD + 1f);
        int first = m_device.Play(music, 1f, 1f, true);
        UpdateFor(0.1);
        Assert.True(m_device.IsPlaying(first));

        int second = m_device.Play(music, 1f, 1f, true);
        Assert.False(m_device.IsPlaying(first));
        Assert.True(m_device.IsPlaying(second));
        Assert.Equal(1, m_device.activeVoices);
    }

    [AudioFact]
    public void TooManyCopiesOfOneClipReplaceTheOldest()
    {
        AudioClip clip = Clip("many", 3f);
        int[] voices = [.. Enumerable.Range(0, RaylibAudioDevice.MAX_INSTANCES + 2).Select(_ => m_device.Play(clip, 1f, 1f, false))];
        Assert.Equal(RaylibAudioDevice.MAX_INSTANCES, m_device.activeVoices);
        Assert.False(m_device.IsPlaying(voices[0]));
        Assert.False(m_device.IsPlaying(voices[1]));
        Assert.All(voices[2..], v => Assert.True(m_device.IsPlaying(v)));
    }

    [AudioFact]
    public void AnUnloadedClipStopsAndNoLongerPlays()
    {
        AudioClip clip = Clip("unload", 3f);
        int voice = m_device.Play(clip, 1f, 1f, true);
        m_device.Unload(clip);
        Assert.False(m_device.IsPlaying(voice));
        Assert.Null(clip.nativeHandle);
        Assert.Equal(0, m_device.Play(clip, 1f, 1f, false));
        Assert.Equal(0, m_device.Play(new AudioClip("never loaded", 1f), 1f, 1f, false));
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
