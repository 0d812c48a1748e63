using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>The game started from a come-back notification, in a real window: the gift is offered and paid once.</summary>
[Collection(WindowCollection.NAME)]
public sealed class NotificationWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-notification-").FullName;
    private readonly string m_script;

    public NotificationWindowTests(DisplayFixture display)
    {
        m_display = display;

        // The consent popup of a fresh start, then the claim button of the gift popup (540 × 960, y down).
        m_script = Path.Combine(m_data, "claim.txt");
        File.WriteAllText(m_script, "at 5 click 270 668\nat 7 click 270 592\n");
    }

    public void Dispose()
    {
        Application.services = new PlatformServices();
        Directory.Delete(m_data, recursive: true);
    }

    private void Game(params string[] args)
    {
        GameRun run = GameProcess.Run(m_display.display, m_data, [.. args, "--frames", "540", "--input", m_script, "--no-audio"]);
        Assert.True(run.exitCode == 0, run.output + run.log);
    }

    [WindowFact]
    public void Started_from_a_gift_notification_the_game_pays_the_gift_once()
    {
        Game("--notification", "comeBackGift7");
        int paid = TestProfiles.Coins(m_data);
        Assert.Equal(100 + 25, paid);

        // The same taps in the next run find no gift to claim.
        Game();
        Assert.Equal(paid, TestProfiles.Coins(m_data));
    }
}
