using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests.App;

/// <summary>
/// The shipped scenes started with one of the files kept beside the profile spoilt: the game still starts and
/// plays, warns once about that file, keeps it aside, and the part that owns it carries on from its defaults.
/// </summary>
public sealed class HostileSideFileTests : UiTest
{
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // Each file with content of the right shape but a value of the wrong kind.
    private static readonly Dictionary<string, string> s_wrongKind = new(StringComparer.Ordinal)
    {
        [DevicePreferences.FILE_NAME] = """[ "UserCountry", "FR" ]""",
        [SandboxPurchaseService.LEDGER_FILE.TrimStart('/')] = """{ "owned": [], "pending": "a receipt" }""",
        [ProcessedTransactions.FILE_NAME.TrimStart('/')] = """{ "transactions": [ { "id": 5, "state": "done" } ] }""",
        [HttpAnalyticsClient.OUTBOX_FILE_NAME] = """{ "dropped": "many", "events": [] }""",
        [FileNotificationService.FILE_NAME] = """{ "version": 1, "notifications": { "id": 1 } }""",
    };

    public static IEnumerable<object[]> Cells() =>
        from file in s_wrongKind.Keys from kind in HostileSideFiles.ALL select new object[] { file, kind };

    [Theory]
    [MemberData(nameof(Cells))]
    public void The_game_starts_warns_once_sets_the_file_aside_and_every_part_works(string file, string kind)
    {
        string path = Path.Combine(dataDir, file);
        HostileSideFiles.Write(path, kind, s_wrongKind[file]);
        Profile.instance.player.consentGranted = true;
        Profile.instance.Save(true);
        int coins = Profile.instance.player.coins;

        StartGame(out HttpAnalyticsClient analytics);

        // One warning for the file, kept aside; nothing failing frame after frame.
        Assert.Single(log.lines, l => l.level == LogLevel.Warning && l.message.Contains(file, StringComparison.Ordinal));
        Assert.Single(HostileSideFiles.SetAside(path));
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);

        // The store sells, the reminders are scheduled, the country is known and analytics keep their outbox.
        Buy("coins500");
        Assert.Equal(coins + 500, Profile.instance.player.coins);
        host.headless.hasFocus = false;
        host.Step(2);
        Assert.Equal(LocalNotificationsManager.SCHEDULE.Length, ((FileNotificationService)LocalNotificationsManager.instance!.service).scheduled.Count);
        host.headless.hasFocus = true;
        host.Step(2);
        Assert.Equal(UserCountryFinder.State.DONE, CountryFinder().state);
        Assert.True(analytics.pendingCount > 0);
        analytics.Flush();
        Assert.True(SideFile.TryRead(Path.Combine(dataDir, HttpAnalyticsClient.OUTBOX_FILE_NAME), o => SideFile.Array(o, "events")!.Count, out int saved));
        Assert.Equal(analytics.pendingCount, saved);
        Assert.Single(log.lines, l => l.level == LogLevel.Warning && l.message.Contains(file, StringComparison.Ordinal));
    }

    private void StartGame(out HttpAnalyticsClient analytics)
    {
        // A service nobody answers: events stay in the outbox.
        analytics = new HttpAnalyticsClient(dataDir);
        analytics.Start(new AnalyticsServiceConfiguration("key", "http://127.0.0.1:9", "", "1.0"), "user-1");
        DeltaDNAInitializer.client = analytics;
        StoreManager.serviceFactory = manager =>
            new SandboxPurchaseService(new SandboxStoreSettings { key = "a key for this test"u8.ToArray(), startupDelay = 0f }, manager.element);
        WallClock.source = () => m_now;
        Resources.Mount("Prefabs/UI/Screens/GameScreen.json", """
            { "name": "Game", "rect": { "stretch": true }, "components": [ { "$type": "JournalScreen" } ] }
            """);
        _ = host;
        SceneManager.LoadScene("Loading");
        for (int i = 0; i < 600 && !(ScreenManager.instance?.currentScreenName == "game" && StoreManager.instance is { initialized: true }); i++)
        {
            m_now = m_now.AddSeconds(1.0 / 30.0);
            host.Step();
        }

        Assert.Equal("game", ScreenManager.instance!.currentScreenName);
    }

    private UserCountryFinder CountryFinder() => host.rootCanvas.GetComponentInChildren<UserCountryFinder>()!;

    private void Buy(string productID)
    {
        StoreManager.instance!.Purchase(productID);
        SandboxPurchaseDialog dialog = ((SandboxPurchaseService)StoreManager.instance.service!).openDialog!;
        host.Click(Utils.FindElement(dialog.element, SandboxPurchaseDialog.BUY_BUTTON)!);
    }
}
