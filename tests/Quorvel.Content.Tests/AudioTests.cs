/*
 * Checks the generated sound effects and music by rendering them, encoding them as WAV and
 * measuring the decoded samples. ReadWav is the shared decoder: it asserts each header field and
 * returns the 16-bit samples, so tests that use it check the file format too. The last two tests
 * work directly on float samples to check how the reverb and circular signals carry sound across
 * the loop point.
 */
using System.Buffers.Binary;
using System.Text;
using Quorvel.Content.Audio;

namespace Quorvel.Content.Tests;

public class AudioTests
{
    public static TheoryData<string> Effects() => [.. SoundEffects.ids];

    /// <summary>Reads a WAV file's header field by field, independently of the writer.</summary>
    private static (int channels, int rate, int bits, short[] samples) ReadWav(byte[] bytes)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        // A 16-byte format block with format tag 1 is plain PCM. It fixes the data tag at byte 36
        // and the samples at byte 44.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        int byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28));
        int blockAlign = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        Assert.Equal(rate * channels * bits / 8, byteRate);
        Assert.Equal(channels * bits / 8, blockAlign);
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        int dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataSize);
        // Two bytes per sample whatever the header says, so the result is only meaningful for
        // 16-bit audio. Channels would stay interleaved.
        short[] samples = new short[dataSize / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2)));
        }

        return (channels, rate, bits, samples);
    }

    [Fact]
    public void WavHeaderDescribesMono16BitPcm()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -2f];
        (int channels, int rate, int bits, short[] pcm) = ReadWav(WavFile.Encode(samples, 22050));
        Assert.Equal((1, 22050, 16), (channels, rate, bits));
        // Values beyond ±1 are clamped instead of wrapping round, and -1 becomes -32767, so the
        // range is the same on both sides of zero.
        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767, -32767], pcm);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsArePeakNormalisedAndStartAndEndInSilence(string id)
    {
        Signal signal = SoundEffects.Render(id);
        (int channels, int rate, _, short[] pcm) = ReadWav(WavFile.Encode(signal.samples, signal.sampleRate));
        Assert.Equal((1, SoundEffects.SAMPLE_RATE), (channels, rate));
        // Between a twentieth of a second and eleven seconds.
        Assert.InRange(pcm.Length, rate / 20, rate * 11);
        // The cast to int matters: Math.Abs on the short -32768 would throw an overflow.
        double peak = pcm.Max(s => Math.Abs((int)s)) / 32768.0;
        Assert.InRange(20 * Math.Log10(peak), SoundEffects.PEAK_DBFS - 0.1, SoundEffects.PEAK_DBFS + 0.1);

        // No click: the first and last milliseconds are near silence.
        int edge = rate / 1000;
        // The check covers a quarter of a millisecond at each end. At 22050 Hz, edge is 22 and
        // five samples are compared; 300 is about 1% of full scale.
        Assert.All(pcm.Take(edge / 4), s => Assert.InRange((int)s, -300, 300));
        Assert.All(pcm.Skip(pcm.Length - (edge / 4)), s => Assert.InRange((int)s, -300, 300));
    }

    [Fact]
    public void EveryEffectTheGameAsksForIsMadeOnce()
    {
        string[] wanted =
        [
            "buttonClick", "button-click", "victory", "defeat", "hint", "levelCompleteRewards", "levelCompleteStar",
            "pieceFlying", "piecePlaced", "pieceRemoved", "popupAppear", "popupDisappear", "timeWarning",
        ];
        // Sorting both sides ignores order but keeps duplicates, so a missing, extra or repeated
        // id fails.
        Assert.Equal(wanted.Order(), SoundEffects.ids.Order());
        Assert.Throws<ArgumentException>(() => SoundEffects.Render("applause"));
    }

    [Fact]
    public void TimeWarningLastsAsLongAsTheTimerExpects()
    {
        Signal warning = SoundEffects.Render("timeWarning");
        Assert.Equal(SoundEffects.TIME_WARNING_SECONDS, warning.duration, 3);
    }

    [Fact]
    public void MusicLoopsWithoutASeam()
    {
        Signal music = MusicLoop.Render();
        Assert.Equal(MusicLoop.LENGTH_SECONDS, music.duration, 2);
        Assert.InRange(music.duration, 55, 65);
        short[] pcm = ReadWav(WavFile.Encode(music.samples, music.sampleRate)).samples;

        // The step from the last sample back to the first is no bigger than ordinary steps inside the loop,
        // and so is the change of slope across it.
        int[] steps = new int[pcm.Length - 1];
        // N samples give N - 1 steps and N - 2 changes of step. A curve needs the sample before
        // it, hence the shift to i - 1.
        int[] curves = new int[pcm.Length - 2];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = Math.Abs(pcm[i + 1] - pcm[i]);
            if (i > 0)
            {
                curves[i - 1] = Math.Abs((pcm[i + 1] - pcm[i]) - (pcm[i] - pcm[i - 1]));
            }
        }

        Array.Sort(steps);
        Array.Sort(curves);
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        // After sorting, this index is the 99th percentile, so a few sharp note attacks in the
        // loop do not loosen the limit.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam {seam} against typical step {steps[(int)(steps.Length * 0.99)]}");
        int curve = Math.Abs((pcm[0] - pcm[^1]) - (pcm[^1] - pcm[^2]));
        Assert.True(curve <= curves[(int)(curves.Length * 0.99)], $"slope jumps by {curve} at the seam");

        // And it is music, not silence: loud enough in every second of the loop.
        int second = music.sampleRate;
        // Whole seconds only; a shorter remainder at the end is not measured.
        for (int start = 0; start + second <= pcm.Length; start += second)
        {
            double energy = 0;
            for (int i = start; i < start + second; i++)
            {
                energy += (double)pcm[i] * pcm[i];
            }

            double rms = Math.Sqrt(energy / second) / 32768.0;
            // -40 dB is an RMS of one hundredth of full scale.
            Assert.True(20 * Math.Log10(rms) > -40, $"second {start / second} is nearly silent");
        }
    }

    [Fact]
    public void CircularRoomReachesItsSteadyState()
    {
        // A single click at the end of a loop must ring on at its start, as it would when looping.
        float[] loop = new float[22050];
        loop[^100] = 1f;
        float[] wet = Reverb.ApplyCircular(loop, 22050);
        // The click sits 100 samples before the end, so sound among the first 2000 samples can
        // only be a tail that wrapped round.
        Assert.True(wet.Take(2000).Max(Math.Abs) > 1e-4f);
    }

    [Fact]
    public void CircularSignalWrapsTailsOntoTheStart()
    {
        var signal = new Signal(100, 1.0, circular: true);
        signal.Add(105, 1f);
        signal.Add(-1, 2f);
        // With 100 samples, index 105 wraps to 5 and -1 wraps to 99. The one-shot signal below
        // drops index 105 instead.
        Assert.Equal(1f, signal.samples[5]);
        Assert.Equal(2f, signal.samples[99]);

        var oneShot = new Signal(100, 1.0);
        oneShot.Add(105, 1f);
        Assert.All(oneShot.samples, s => Assert.Equal(0f, s));
    }
}
