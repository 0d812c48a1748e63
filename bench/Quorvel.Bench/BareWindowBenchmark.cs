using Raylib_cs;

namespace Quorvel.Bench;

/// <summary>
/// The yardstick for idle cost: an empty raylib window at the game's size, cleared and presented at 60 fps
/// without multisampling, for as many frames as the game run it is paired with.
/// </summary>
internal sealed class BareWindowBenchmark : IBenchmark
{
    public string name => "bare-window";

    public string description => "an empty raylib window at 60 fps for a whole-process idle yardstick (--frames, --width, --height)";

    public int Run(BenchArgs args)
    {
        int frames = args.Int("frames", 600);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(args.Int("width", 540), args.Int("height", 960), "bare");
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 23, 31, 255));
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }
}
