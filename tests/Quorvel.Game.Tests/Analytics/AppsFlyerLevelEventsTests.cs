/*
 * Lets the auto player win one level and checks the attribution events that follow, in order: the
 * completed level, then its milestone if it has one.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Analytics;

public sealed class AppsFlyerLevelEventsTests : LevelTest
{
    private readonly FakeAttributionService m_attribution = new();

    [Theory]
    [InlineData(9, "level_completed_10")]
    [InlineData(209, null)]
    public void A_won_level_is_reported_with_its_milestone(int index, string? milestone)
    {
        AppsFlyerInitializer.client = m_attribution;
        _ = level;
        new Element("Reporter").AddComponent<AppsFlyerEventReporter>();
        progress.level = index;
        level.Play(false, QUAD, 0, 10f);
        StepSeconds(3f);

        Assert.True(AutoPlayer().Solve());

        // The stored level counts from 0 and the event from 1: index 9 reports 10, which has a
        // milestone, and 209 reports 210, which has none.
        string n = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        List<string> expected = ["level_completed i_max_level=" + n];
        if (milestone != null)
        {
            expected.Add(milestone);
        }

        Assert.Equal(expected, m_attribution.sent);
    }
}
