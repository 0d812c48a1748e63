namespace Quorvel.Collector;

/// <summary>A player as first seen: the cohort day and the attributes the page breaks players down by.</summary>
public sealed record Player(string userID, DateOnly firstDay, DateTime firstSeen, string clientVersion, string country, string locale)
{
    /// <summary>The page's segments this player counts in: everyone, the first version, the country, the locale.</summary>
    public string[] Segments() => [Segment.ALL, Segment.Of(Segment.VERSION, clientVersion), Segment.Of(Segment.COUNTRY, country), Segment.Of(Segment.LOCALE, locale)];

    /// <summary>An event counts under the version that sent it and the player's country and locale.</summary>
    public string[] Segments(CollectedEvent e) => [Segment.ALL, Segment.Of(Segment.VERSION, e.clientVersion), Segment.Of(Segment.COUNTRY, country), Segment.Of(Segment.LOCALE, locale)];
}

/// <summary>Every counter is kept once for all players and once per version, country and locale: "", "v:1.2", "c:DE", "l:de_DE".</summary>
public static class Segment
{
    public const string ALL = "";
    public const string VERSION = "v";
    public const string COUNTRY = "c";
    public const string LOCALE = "l";

    public static string Of(string kind, string value) => kind + ":" + value;

    public static string Kind(string segment) => segment.Length < 2 || segment[1] != ':' ? ALL : segment[..1];

    public static string Value(string segment) => segment.Length < 2 ? "" : segment[2..];

    /// <summary>The lower and the upper bound of one kind's segments, for a range scan of a key that starts with the segment.</summary>
    public static (string from, string to) Range(string kind) => (kind + ":", kind + ";");
}

/// <summary>Changes to the page's counters made by one stored group of events (or, negative, by a deletion).</summary>
internal sealed class Counters
{
    public readonly Dictionary<(string segment, DateOnly day, string eventName), long> dailyEvents = [];
    public readonly Dictionary<(string segment, DateOnly day), long> dailyPlayers = [];
    public readonly Dictionary<(string segment, DateOnly day, string direction, string source), long> dailyCoins = [];
    public readonly Dictionary<(string segment, DateOnly firstDay), (long players, long day1, long day7)> cohorts = [];
    public readonly Dictionary<(string segment, DateOnly firstDay, int level), (long started, long won, long lost)> cohortLevels = [];

    public bool isEmpty => dailyEvents.Count == 0 && dailyPlayers.Count == 0 && dailyCoins.Count == 0 && cohorts.Count == 0 && cohortLevels.Count == 0;

    public void Event(Player player, CollectedEvent e, int sign)
    {
        foreach (string segment in player.Segments(e))
        {
            Add(dailyEvents, (segment, e.day, e.eventName), sign);
            foreach (CoinFlow flow in e.coins)
            {
                Add(dailyCoins, (segment, e.day, flow.direction, flow.source), sign * flow.amount);
            }
        }
    }

    public void NewPlayer(Player player, int sign)
    {
        foreach (string segment in player.Segments())
        {
            (long players, long day1, long day7) c = cohorts.GetValueOrDefault((segment, player.firstDay));
            cohorts[(segment, player.firstDay)] = (c.players + sign, c.day1, c.day7);
        }
    }

    /// <summary>The player's first event of a day: an active player that day, and day-1 or day-7 retention of the cohort.</summary>
    public void ActiveDay(Player player, DateOnly day, int sign)
    {
        int offset = day.DayNumber - player.firstDay.DayNumber;
        foreach (string segment in player.Segments())
        {
            Add(dailyPlayers, (segment, day), sign);
            if (offset is 1 or 7)
            {
                (long players, long day1, long day7) c = cohorts.GetValueOrDefault((segment, player.firstDay));
                cohorts[(segment, player.firstDay)] = offset == 1 ? (c.players, c.day1 + sign, c.day7) : (c.players, c.day1, c.day7 + sign);
            }
        }
    }

    /// <summary>The player's first start, win or loss of a level.</summary>
    public void Level(Player player, LevelMark mark, int sign)
    {
        foreach (string segment in player.Segments())
        {
            (long started, long won, long lost) c = cohortLevels.GetValueOrDefault((segment, player.firstDay, mark.level));
            cohortLevels[(segment, player.firstDay, mark.level)] = mark.kind switch
            {
                LevelMark.STARTED => (c.started + sign, c.won, c.lost),
                LevelMark.WON => (c.started, c.won + sign, c.lost),
                _ => (c.started, c.won, c.lost + sign),
            };
        }
    }

    private static void Add<TKey>(Dictionary<TKey, long> counters, TKey key, long amount)
        where TKey : notnull => counters[key] = counters.GetValueOrDefault(key) + amount;
}

/// <summary>A batch as it arrived: its events and the country the collector knows for its sender.</summary>
public sealed record IncomingBatch(IReadOnlyList<CollectedEvent> events, string country)
{
    /// <summary>Which of the inbox's files holds the batch until it is stored (SQLite), or -1.</summary>
    internal int inboxPart { get; init; } = -1;
}

public sealed record LevelFunnelRow(int level, long started, long won, long lost);
