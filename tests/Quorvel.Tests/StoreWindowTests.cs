using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>Buying coins in the real window with the mouse, through the store popup and the sandbox dialog.</summary>
[Collection(WindowCollection.NAME)]
public sealed class StoreWindowTests : IDisposable
{
    private readonly DisplayFixture m_display;
    private readonly string m_data = Directory.CreateTempSubdirectory("quorvel-store-").FullName;

    public StoreWindowTests(DisplayFixture display)
    {
        m_display = display;
    }

    public void Dispose()
    {
        Application.services = new PlatformServices();
        Config.instance.Reset();
        Directory.Delete(m_data, recursive: true);
    }

    [WindowFact]
    public void A_player_buys_a_coin_pack_with_the_mouse_and_the_coins_are_saved()
    {
        TestProfiles.WritePlayerPastTheLesson(m_data);

        // The store button, the first pack's price: the sandbox dialog is up when the run ends, so nothing is bought.
        string asking = Path.Combine(m_data, "asking.png");
        Game(Script("at 6 click 455 912", "at 7 click 373 327"), "450", asking);
        Screenshot dialog = Screenshot.Load(asking);
        Pixels.AssertColor((0x00, 0x60, 0xC8), dialog[270, 835], 12, "the dialog's buy button");
        Pixels.AssertColor((0xF2, 0xF2, 0xF7), dialog[400, 620], 12, "the dialog's sheet");
        int before = TestProfiles.Coins(m_data);
        Assert.DoesNotContain("SANDBOX.", Ledger(), StringComparison.Ordinal);

        // The store again, the pack, "Buy" in the dialog, then OK on the thanks.
        string after = Path.Combine(m_data, "after.png");
        GameRun run = Game(Script("at 6 click 455 912", "at 7 click 373 327", "at 7.6 click 270 835", "at 8.6 click 270 593"), "600", after);
        Assert.True(TestProfiles.Coins(m_data) == before + 500, run.log);
        Assert.Empty(JsonNode.Parse(Ledger())!["pending"]!.AsArray());

        // Back on the game screen: no popup dims the top bar.
        Pixels.AssertColor((0x1C, 0x2A, 0x45), Screenshot.Load(after)[270, 640], 40, "the undimmed game screen");
    }

    [WindowFact]
    public void A_declined_payment_says_so_with_its_one_button_centred_and_cancelling_says_nothing()
    {
        TestProfiles.WritePlayerPastTheLesson(m_data);
        var declining = new Dictionary<string, string> { [SandboxStoreSettings.FAILURE_RATE_VARIABLE] = "1" };

        // The store, the first pack, "Buy" in the dialog: the store declines and the failure shows.
        string declined = Path.Combine(m_data, "declined.png");
        Game(Script("at 6 click 455 912", "at 7 click 373 327", "at 7.6 click 270 835"), "560", declined, declining);
        Screenshot failure = Screenshot.Load(declined);
        (int r, int g, int b) ok = failure[270, 590];
        Assert.True(ok.g > ok.r + 40 && ok.g > ok.b + 40, $"the OK button is not under the middle of the window: {ok}");
        Pixels.AssertColor(ok, failure[190, 590], 12, "the left of the centred OK button");
        Pixels.AssertColor(ok, failure[350, 590], 12, "the right of the centred OK button");
        Assert.NotEqual(ok, failure[420, 590]);

        // "Cancel" in the dialog: the store stays as it was, with no failure over it.
        string cancelled = Path.Combine(m_data, "cancelled.png");
        Game(Script("at 6 click 455 912", "at 7 click 373 327", "at 7.6 click 270 905"), "560", cancelled);
        Screenshot store = Screenshot.Load(cancelled);
        Pixels.AssertColor((0xFF, 0xF9, 0xEE), store[270, 160], 12, "the store's frame under its title");
        Pixels.AssertColor((0xFF, 0xF9, 0xEE), store[270, 590], 12, "the store's frame where a failure's OK would be");
    }

    private string Script(params string[] lines)
    {
        string path = Path.Combine(m_data, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private GameRun Game(string script, string frames, string screenshot, IReadOnlyDictionary<string, string>? environment = null)
    {
        GameRun run = GameProcess.Run(m_display.display, m_data, environment, "--input", script, "--frames", frames, "--screenshot", screenshot, "--no-audio");
        Assert.True(run.exitCode == 0, run.output + run.log);
        return run;
    }

    private string Ledger()
    {
        string path = m_data + SandboxPurchaseService.LEDGER_FILE;
        return File.Exists(path) ? File.ReadAllText(path) : """{ "pending": [] }""";
    }

}
