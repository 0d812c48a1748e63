using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>Sound fixtures: only a clip's length matters without an audio device.</summary>
internal static class TestSounds
{
    /// <summary>Mounts a silent 8-bit mono WAV of the given length under a resource path ("Sounds/a.wav").</summary>
    public static void Mount(string path, float seconds)
    {
        const int rate = 1000;
        int samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate);
            w.Write((short)1);
            w.Write((short)8);
            w.Write("data"u8);
            w.Write(samples);
            w.Write(new byte[samples]);
        }

        Resources.MountBytes(path, stream.ToArray());
    }
}
