/*
 * Checks the analytics hub: how it derives its ids, passes reports to its loggers, and behaves
 * when it is off, missing, not yet started or shutting down. CreateHub builds a hub from JSON with
 * the loggers as child elements, and leaves Init to the test. Reports then go in through the
 * static methods of AnalyticsManager, and RecordingLogger shows what came out. Tests that call
 * Init usually clear the recorded calls afterwards, so that only the reports remain.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>Writes down every call, and adds a key to the map so later loggers can see it.</summary>
public sealed class RecordingLogger : AnalyticsLoggerBase
{
    /// <summary>
    /// Shared by all instances, so the list shows the order of calls across loggers and not just
    /// within one.
    /// </summary>
    public static readonly List<string> calls = [];

    /// <summary>
    /// Holds the received references themselves, null included, so a test can check that the very
    /// same map arrived.
    /// </summary>
    public readonly List<Dictionary<string, object>?> maps = [];

    /// <summary>
    /// The session id differs between runs, so only its length is written.
    /// </summary>
    public override void Init(string userID, string sessionID) => calls.Add($"{name}.Init({userID},{sessionID.Length})");

    public override void Terminate() => calls.Add($"{name}.Terminate");

    public override void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters)
    {
        calls.Add($"{name}.{eventID}({(parameters == null ? "" : string.Join(",", parameters.Keys))})");
        maps.Add(parameters);
        // Added after the keys were written down, so a logger's own line never shows its own mark,
        // but the next logger's line does.
        parameters?.TryAdd("seenBy" + name, true);
        Assert.Equal(DateTimeKind.Utc, timestamp.Kind);
    }

    public override void ReportTransaction(string userID, string sessionID, DateTime timestamp, string eventID, string spentType, string spentName, int spentAmount, string receivedType, string receivedName, int receivedAmount, Dictionary<string, object>? parameters) =>
        calls.Add($"{name}.{eventID}[{spentType}:{spentName}:{spentAmount}->{receivedType}:{receivedName}:{receivedAmount}]");
}

/// <summary>A logger that breaks, to show the hub keeps going.</summary>
public sealed class ThrowingLogger : AnalyticsLoggerBase
{
    /// <summary>
    /// Only event reports throw; Init and the rest keep the base behaviour, so a hub holding this
    /// logger still starts.
    /// </summary>
    public override void ReportEvent(string userID, string sessionID, DateTime timestamp, string eventID, Dictionary<string, object>? parameters) =>
        throw new InvalidOperationException("logger down");
}

public sealed class AnalyticsManagerTests : GameTest
{
    public AnalyticsManagerTests()
    {
        // The list is static and outlives a test, while xUnit creates this class anew for each
        // one.
        RecordingLogger.calls.Clear();
    }

    /// <summary>
    /// Each argument is "name:type": "A:RecordingLogger" becomes a child element A with a
    /// RecordingLogger on it. Without arguments the hub has no loggers.
    /// </summary>
    private AnalyticsManager CreateHub(params string[] loggers)
    {
        string children = string.Join(",", loggers.Select(l => $$"""{ "name": "{{l.Split(':')[0]}}", "components": [ { "$type": "{{l.Split(':')[1]}}" } ] }"""));
        _ = host;
        Element e = Templates.InstantiateJson($$"""{ "name": "Analytics", "components": [ { "$type": "AnalyticsManager" } ], "children": [ {{children}} ] }""", host.rootCanvas);
        return e.GetComponent<AnalyticsManager>()!;
    }

    /// <summary>
    /// Only hexadecimal digits count, in either case; the rest is skipped. They are coded five bits
    /// to a character, and the first twelve characters make three groups. "android-id: zzzz" leaves
    /// addd, whose bits 10101 10111 01110 1 give n, q, e and, filled up with zero bits, g. An odd
    /// digit is filled the same way: abc gives nf00. With no digits left, or null, the id is all
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "04hm-asw9-nf6y")]
    [InlineData("5F2B9C3E-7A1D-4E8F-9B0C-6A2D3E4F5A6B", "bwns-rfkt-3n78")]
    [InlineData("android-id: zzzz", "nqeg-0000-0000")]
    [InlineData("abc", "nf00-0000-0000")]
    [InlineData("ffffffffffffffffffffffffffffffffff1", "zzzz-zzzz-zzzz")]
    [InlineData("zz-ww:qq", "0000-0000-0000")]
    [InlineData("", "0000-0000-0000")]
    [InlineData(null, "0000-0000-0000")]
    public void The_user_id_is_derived_from_the_device_identifier(string? device, string expected)
    {
        Assert.Equal(expected, AnalyticsManager.DeriveUserID(device));
    }

    /// <summary>
    /// 16 bytes are 128 bits, which need 26 characters of five bits, and the text is padded to a
    /// multiple of eight, here 32. 17 bytes are 136 bits: 27 full characters, then a single 1 bit
    /// filled to 10000, which is g, and four pads.
    /// </summary>
    [Fact]
    public void Sixteen_bytes_make_twenty_six_characters_and_six_pads()
    {
        string text = AnalyticsManager.Base32(Convert.FromHexString("0123456789abcdef0123456789abcdef"));

        Assert.Equal("04hmasw9nf6yy0938nkrkaydxw======", text);
        Assert.Equal("zzzzzzzzzzzzzzzzzzzzzzzzzzzg====", AnalyticsManager.Base32(Convert.FromHexString("ffffffffffffffffffffffffffffffffff")));
        Assert.Equal("", AnalyticsManager.Base32([]));
    }

    [Fact]
    public void The_ids_are_fixed_for_the_run()
    {
        Application.services.deviceUniqueIdentifier = "0123456789abcdef0123456789abcdef";

        string session = AnalyticsManager.sessionID;

        Assert.Equal("04hm-asw9-nf6y", AnalyticsManager.userID);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", session);
        // Deriving the id again from this value would give zzzg-0000-0000, so the next check shows
        // that the first result is kept.
        Application.services.deviceUniqueIdentifier = "ffff";
        Assert.Equal("04hm-asw9-nf6y", AnalyticsManager.userID);
        Assert.Equal(session, AnalyticsManager.sessionID);
    }

    /// <summary>
    /// The hub exists here but has not been started, and that alone must hold both kinds of report
    /// back.
    /// </summary>
    [Fact]
    public void A_report_before_init_reaches_no_logger()
    {
        CreateHub("A:RecordingLogger");

        AnalyticsManager.ReportEvent("levelStarted", "worldName", "forest");
        AnalyticsManager.ReportTransaction("transaction", "", "", 0, "currency", "coins", 5, null);

        Assert.Empty(RecordingLogger.calls);
    }

    [Fact]
    public void Without_a_hub_reports_are_dropped_silently()
    {
        AnalyticsManager.ReportEvent("levelStarted", null);

        Assert.Empty(log.lines);
    }

    [Fact]
    public void Init_starts_every_logger_in_order_and_turns_tracking_on()
    {
        AnalyticsManager hub = CreateHub("A:RecordingLogger", "B:RecordingLogger");
        int raised = 0;
        // Attached before Init, because the event is raised in the course of it.
        AnalyticsManager.OnInitialized += () => raised++;

        hub.Init();

        string user = AnalyticsManager.userID;
        // The loggers start in the order of the child elements. 36 is the length of a GUID with
        // its dashes.
        Assert.Equal([$"A.Init({user},36)", $"B.Init({user},36)"], RecordingLogger.calls);
        Assert.True(hub.tracking);
        Assert.True(hub.initialized);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The map is passed on without a copy, so what A adds is visible to B. Copying it for each
    /// logger would break both checks.
    /// </summary>
    [Fact]
    public void The_same_map_goes_to_every_logger_in_turn()
    {
        AnalyticsManager hub = CreateHub("A:RecordingLogger", "B:RecordingLogger");
        hub.Init();
        RecordingLogger.calls.Clear();
        var parameters = new Dictionary<string, object> { ["levelResult"] = "victory" };

        AnalyticsManager.ReportEvent("levelEnded", parameters);

        Assert.Equal(["A.levelEnded(levelResult)", "B.levelEnded(levelResult,seenByA)"], RecordingLogger.calls);
        RecordingLogger b = hub.element.Find("B")!.GetComponent<RecordingLogger>()!;
        Assert.Same(parameters, b.maps.Single());
    }

    /// <summary>
    /// The names and values are given as flat pairs, and the keys must keep the order of the
    /// arguments.
    /// </summary>
    [Fact]
    public void Convenience_forms_build_the_map_in_order()
    {
        CreateHub("A:RecordingLogger").Init();
        RecordingLogger.calls.Clear();

        AnalyticsManager.ReportEvent("rateUs", "playerRating", 4);
        AnalyticsManager.ReportEvent("options", "option", "music", "action", "off");
        AnalyticsManager.ReportEvent("adStarted", "adType", "interstitial", "adName", "levelComplete", "extra", 1);

        Assert.Equal(["A.rateUs(playerRating)", "A.options(option,action)", "A.adStarted(adType,adName,extra)"], RecordingLogger.calls);
    }

    [Fact]
    public void Tracking_off_drops_events_and_transactions()
    {
        AnalyticsManager hub = CreateHub("A:RecordingLogger");
        hub.Init();
        RecordingLogger.calls.Clear();

        // Set after Init, since Init itself turns tracking on.
        hub.tracking = false;
        AnalyticsManager.ReportEvent("levelStarted", null);
        AnalyticsManager.ReportTransaction("transaction", "currency", "coins", 20, "powerUp", "hint", 1, null);
        Assert.Empty(RecordingLogger.calls);

        hub.tracking = true;
        AnalyticsManager.ReportTransaction("transaction", "currency", "coins", 20, "powerUp", "hint", 1, null);
        Assert.Equal(["A.transaction[currency:coins:20->powerUp:hint:1]"], RecordingLogger.calls);
    }

    /// <summary>
    /// The broken logger comes first, so its exception is thrown before A has its turn. The hub has
    /// to catch it per logger, and its warning names the logger's type.
    /// </summary>
    [Fact]
    public void A_failing_logger_neither_stops_the_others_nor_reaches_the_caller()
    {
        CreateHub("Broken:ThrowingLogger", "A:RecordingLogger").Init();
        RecordingLogger.calls.Clear();

        AnalyticsManager.ReportEvent("playerStats", "rewardedVideosWatched", 2);

        Assert.Equal(["A.playerStats(rewardedVideosWatched)"], RecordingLogger.calls);
        Assert.True(log.Contains(LogLevel.Warning, "ThrowingLogger"));
    }

    [Fact]
    public void Quitting_terminates_every_logger()
    {
        CreateHub("A:RecordingLogger", "B:RecordingLogger").Init();
        RecordingLogger.calls.Clear();

        host.Shutdown();

        Assert.Equal(["A.Terminate", "B.Terminate"], RecordingLogger.calls);
    }

    /// <summary>
    /// Neither hub is started, so the instance is already settled when the hubs are created.
    /// </summary>
    [Fact]
    public void The_first_hub_stays_the_instance()
    {
        AnalyticsManager first = CreateHub();
        CreateHub();

        Assert.Same(first, AnalyticsManager.instance);
    }

    [Fact]
    public void The_console_and_file_loggers_report_nothing()
    {
        CreateHub("Console:ConsoleAnalyticsLogger", "File:LocalFileAnalyticsLogger").Init();

        AnalyticsManager.ReportEvent("levelStarted", "worldName", "forest");

        // An empty log also shows that neither logger threw, since the hub writes a warning when
        // one does.
        Assert.Empty(log.lines);
        Assert.Empty(Directory.GetFiles(dataDir));
    }
}
