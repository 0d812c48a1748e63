/*
 * Produces JSON for synthetic game events, as single events, two-event batches or whole simulated
 * player histories, and hands batches to EventParser. Parameters makes the inner object of the
 * level events, Wire wraps parameters in the event envelope, and TwoEventBatch and Players combine
 * the two. Text is spliced in without JSON escaping, so names, users and versions must need none.
 * Players takes its choices from one seeded Random, while event and session ids are new on every
 * run.
 */
using System.Globalization;
using System.Text;
using Quorvel.Collector;

namespace Quorvel.Bench;

/// <summary>Events shaped as the game sends them, for loading and for clients.</summary>
internal static class GameEvents
{
    /// <summary>
    /// Parameters picks an entry with a literal level % 5, so the array needs at least five names,
    /// and a sixth would not be chosen.
    /// </summary>
    private static readonly string[] s_worlds = ["fruit", "forest", "garden", "autumn", "mosaic"];
    private static readonly string[] s_locales = ["en_US", "de_DE", "fr_FR", "ja_JP", "es_ES", "en_GB"];
    private static readonly string[] s_versions = ["1.0.0", "1.1.0", "1.2.0"];
    private static readonly string[] s_countries = ["US", "DE", "FR", "JP", "GB"];

    /// <summary>
    /// Everything but the outcome and version follows from the level, which must not be negative
    /// because it indexes s_worlds. Level 45 gives world "fruit" (45 % 5 = 0), puzzle 6, difficulty
    /// 2, size 6 and 415 coins. The won flag has no effect unless ended is true.
    /// </summary>
    public static string Parameters(int level, bool ended, bool won, string version) =>
        ended
            ? $$"""{"levelResult":"{{(won ? "victory" : "defeat")}}","worldName":"{{s_worlds[level % 5]}}","puzzleIndex":{{1 + level % 20}},"levelDifficulty":{{1 + level / 40}},"levelSize":{{6 + level % 9}},"levelTimeUps":0,"levelTimeLeft":{{(level % 50) + 0.5}},"levelTotalTime":62.25,"levelStarScore":{{(won ? 3 : 0)}},"levelScore":87,"levelHintsUsed":0,"clientVersion":"{{version}}","userLevel":{{level}},"userCoinBalance":{{100 + level * 7}}}"""
            : $$"""{"worldName":"{{s_worlds[level % 5]}}","puzzleIndex":{{1 + level % 20}},"levelDifficulty":{{1 + level / 40}},"levelSize":{{6 + level % 9}},"rewardedVideosWatched":0,"clientVersion":"{{version}}","userLevel":{{level}},"userCoinBalance":{{100 + level * 7}}}""";

    /// <summary>The wire form of one event.</summary>
    public static string Wire(Guid id, string name, string user, string session, DateTime at, string parameters) =>
        $$"""{"eventUUID":"{{id:D}}","eventName":"{{name}}","userID":"{{user}}","sessionID":"{{session}}","eventTimestamp":"{{at.ToString(EventParser.TIMESTAMP_FORMAT, CultureInfo.InvariantCulture)}}","eventParams":{{parameters}}}""";

    /// <summary>A client's two-event batch: a level started and ended.</summary>
    public static string TwoEventBatch(string user, int level)
    {
        // Both events carry this one timestamp. Levels divisible by 7 end in defeat: 14 is lost,
        // 15 is won.
        DateTime now = DateTime.UtcNow;
        return new StringBuilder("{\"eventList\":[")
            .Append(Wire(Guid.CreateVersion7(), "levelStarted", user, user + "-s", now, Parameters(level, false, false, "1.2.0"))).Append(',')
            .Append(Wire(Guid.CreateVersion7(), "levelEnded", user, user + "-s", now, Parameters(level, true, level % 7 != 0, "1.2.0"))).Append("]}").ToString();
    }

    /// <summary>The events of one batch as the collector parses them.</summary>
    public static List<CollectedEvent> Parse(string batch) => EventParser.Parse(batch, out string? problem) ?? throw new InvalidOperationException(problem);

    /// <summary>
    /// A player's life: a first day among <paramref name="days"/>, sessions on it and on some later days (day 1
    /// and day 7 among them), levels started and ended, rewards and the odd purchase.
    /// </summary>
    public static IEnumerable<(string country, List<string> events)> Players(int count, int days, int seed)
    {
        // The order of draws from this generator decides the data: adding, removing or moving one
        // changes what follows for the same seed. As an iterator, the method starts again from the
        // seed on each enumeration.
        var random = new Random(seed);
        DateTime start = new(2026, 10, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int p = 0; p < count; p++)
        {
            // Seed and player number in hex keep players of different seeds apart: seed 1, player
            // 255 is "p0100000ff".
            string user = $"p{seed:x2}{p:x7}";
            string version = s_versions[random.Next(s_versions.Length)];
            string locale = s_locales[random.Next(s_locales.Length)];
            int first = random.Next(days);
            var sessions = new List<int> { first };
            // Each return is drawn on its own, so a player may come back on day 7 without day 1.
            // The offsets ascend, which keeps sessions in time order as the level carries over;
            // they may run past the days range.
            foreach ((int offset, double chance) in new[] { (1, 0.45), (2, 0.3), (3, 0.25), (7, 0.2), (14, 0.12), (21, 0.1) })
            {
                if (random.NextDouble() < chance)
                {
                    sessions.Add(first + offset);
                }
            }

            var events = new List<string>();
            int level = 1;
            foreach (int day in sessions)
            {
                // The latest start is 79,999 s into the day; 13 levels of 70 s and a last
                // transaction add at most 971 s, so a session stays within its UTC day of 86,400
                // s.
                DateTime at = start.AddDays(day).AddSeconds(random.Next(80_000));
                string session = Guid.NewGuid().ToString("D");
                events.Add(Wire(Guid.CreateVersion7(), "gameStarted", user, session, at, $$"""{"clientVersion":"{{version}}","userLocale":"{{locale}}","userLevel":{{level}},"userCoinBalance":100}"""));
                int played = random.Next(3, 14);
                for (int i = 0; i < played; i++)
                {
                    // The level ends 60 s after its start and a transaction follows at 61 s, so a
                    // 70 s step keeps events in time order.
                    at = at.AddSeconds(70);
                    bool won = random.NextDouble() < 0.82;
                    events.Add(Wire(Guid.CreateVersion7(), "levelStarted", user, session, at, Parameters(level, false, false, version)));
                    events.Add(Wire(Guid.CreateVersion7(), "levelEnded", user, session, at.AddSeconds(60), Parameters(level, true, won, version)));
                    if (won)
                    {
                        // The reward already reports the next level, hence level + 1 here and the
                        // increment only afterwards. A lost level is played again with the same
                        // number.
                        events.Add(Wire(Guid.CreateVersion7(), "transaction", user, session, at.AddSeconds(61),
                            $$$"""{"transactionName":"levelComplete","transactionType":"REWARD","productsReceived":{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":30}}]},"productsSpent":{},"clientVersion":"{{{version}}}","userLevel":{{{level + 1}}}}"""));
                        level++;
                    }
                    else if (random.NextDouble() < 0.3)
                    {
                        events.Add(Wire(Guid.CreateVersion7(), "transaction", user, session, at.AddSeconds(61),
                            $$$"""{"transactionName":"powerUp","transactionType":"SPEND","productsReceived":{"items":[{"item":{"itemType":"powerUp","itemName":"hint","itemAmount":1}}]},"productsSpent":{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":20}}]},"clientVersion":"{{{version}}}","userLevel":{{{level}}}}"""));
                    }
                }
            }

            yield return (s_countries[random.Next(s_countries.Length)], events);
        }
    }
}
