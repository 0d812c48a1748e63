using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>
/// The sandbox adverts in the real program and window: a rewarded video chosen in the time-up popup plays with
/// its countdown, is closed once it has paid, and the level goes on revived, as the saved profile shows.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class AdvertWindowTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-adverts-").FullName;

    public AdvertWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Resources.ClearMounts();
        Directory.Delete(m_data, recursive: true);
    }

    [NetworkWindowFact]
    public void A_rewarded_video_watched_to_the_end_revives_the_level_that_ran_out_of_time()
    {
        int coins = TestProfiles.WriteLevelAboutToTimeOut(m_data);

        // The time-up popup stands by 20 s; the 2 s video pays at about 22 s and is closed at 24 s.
        (Vector2 video, Vector2 close) = Buttons();
        string script = Path.Combine(m_data, "video.txt");
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"""
            at 20 click {video.X:F0} {video.Y:F0}
            at 24 click {close.X:F0} {close.Y:F0}
            """));
        var sandbox = new Dictionary<string, string>
        {
            [SandboxAdSettings.LOAD_DELAY_VARIABLE] = "0.2",
            [SandboxAdSettings.VIDEO_DURATION_VARIABLE] = "2",
        };
        GameRun run = GameProcess.Run(m_display.display, m_data, sandbox, "--input", script, "--frames", "1560", "--width", "540", "--height", "960", "--no-audio");
        Assert.True(run.exitCode == 0, run.output + run.log);

        Assert.True(run.log.Contains("Showing a sample rewarded video", StringComparison.Ordinal), run.log);
        Assert.True(run.log.Contains("The sample video was watched to the end", StringComparison.Ordinal), run.log);
        JsonNode profile = TestProfiles.Dump(m_data);
        Assert.Equal(coins, profile["player"]!["coins"]!.GetValue<int>());
        Assert.Equal(1, profile["progress"]!["savedGame"]!["stats"]!["timeUpRevives"]!.GetValue<int>());
        Assert.True(profile["progress"]!["canResume"]!.GetValue<bool>());
    }

    /// <summary>Where the time-up popup's video button and the sandbox video's close button lie in the window, y down.</summary>
    private static (Vector2 video, Vector2 close) Buttons()
    {
        using var host = new HeadlessHost(WIDTH, HEIGHT);
        Element popup = Templates.InstantiateOrThrow("Prefabs/UI/Popups/TimeUpPopup", host.rootCanvas);
        Element adverts = Templates.InstantiateOrThrow("Prefabs/UI/SandboxAdverts", host.rootCanvas);
        host.Step();
        Vector2 Of(Element root, string name)
        {
            Vector2 p = HeadlessHost.ScreenPointOf(Quorvel.Game.Utils.FindElement(root, name)!);
            return new Vector2(p.X, HEIGHT - p.Y);
        }

        return (Of(popup, "RewardedVideoButton"), Of(Quorvel.Game.Utils.FindElement(adverts, "RewardedVideo")!, "CloseButton"));
    }
}
