/*
 * Renders the sound effects in parallel, one WAV per id, and then the music loop on the calling
 * thread. Report lines for the effects are held back until all of them are done, so the console is
 * written from one thread only. An exception in any render or write ends the run before the
 * closing line and the zero exit code.
 */
using Quorvel.Content.Audio;
using Quorvel.Content.Cli;

namespace Quorvel.Content.Commands;

/// <summary>Synthesises every sound effect and the music loop as WAV files.</summary>
public sealed class SoundsCommand : Command
{
    public const string DEFAULT_OUT = "resources/Sounds";
    public const string MUSIC_FILE = "Music/loop.wav";

    public override string name => "sounds";

    public override string summary => "synthesise the sound effects and the music loop (WAV, 16-bit mono)";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("out", "DIR", $"output folder (default {DEFAULT_OUT})"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string folder = context.PathOption(options, "out", DEFAULT_OUT);
        Directory.CreateDirectory(folder);
        // One slot per effect index lets the parallel bodies store their lines without a lock, and
        // keeps the report in id order whichever render finishes first.
        var written = new string[SoundEffects.ids.Count];
        Parallel.For(0, SoundEffects.ids.Count, i =>
        {
            string id = SoundEffects.ids[i];
            Signal signal = SoundEffects.Render(id);
            WavFile.Write(Path.Combine(folder, id + ".wav"), signal.samples, signal.sampleRate);
            written[i] = $"{id}.wav  {signal.duration:0.00} s";
        });

        foreach (string line in written)
        {
            context.output.WriteLine(line);
        }

        Signal music = MusicLoop.Render();
        WavFile.Write(Path.Combine(folder, MUSIC_FILE.Replace('/', Path.DirectorySeparatorChar)), music.samples, music.sampleRate);
        context.output.WriteLine($"{MUSIC_FILE}  {music.duration:0.00} s at {music.sampleRate} Hz");
        context.output.WriteLine($"sounds written to {folder}");
        return 0;
    }
}
