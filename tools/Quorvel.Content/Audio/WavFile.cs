/*
 * Turns float samples into a complete WAV image in memory, which Write then saves to disk in one
 * go. Header fields sit at fixed offsets, and sizes and rates all follow from two bytes per mono
 * sample.
 */
using System.Buffers.Binary;

namespace Quorvel.Content.Audio;

/// <summary>Writes mono 16-bit PCM WAV files: a RIFF header with one "fmt " and one "data" chunk.</summary>
public static class WavFile
{
    public const int HEADER_SIZE = 44;
    public const int BITS_PER_SAMPLE = 16;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataSize = samples.Length * 2;
        byte[] bytes = new byte[HEADER_SIZE + dataSize];
        Span<byte> header = bytes.AsSpan(0, HEADER_SIZE);
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        // Format 1 is uncompressed PCM; the next field is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        // Bytes per second: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], BITS_PER_SAMPLE);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataSize);

        Span<byte> data = bytes.AsSpan(HEADER_SIZE);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm(samples[i]));
        }

        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        string? folder = Path.GetDirectoryName(path);
        // A bare file name has an empty folder part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, Encode(samples, sampleRate));
    }

    /// <summary>
    /// Clamps first, so louder samples flatten at ±32767 instead of wrapping round. Halves round
    /// away from zero, keeping both signs symmetric: 0.5 becomes 16384 and -0.5 becomes -16384.
    /// </summary>
    public static short ToPcm(float sample)
    {
        float scaled = Math.Clamp(sample, -1f, 1f) * 32767f;
        return (short)MathF.Round(scaled, MidpointRounding.AwayFromZero);
    }
}
