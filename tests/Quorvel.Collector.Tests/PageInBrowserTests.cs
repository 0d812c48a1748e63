/*
 * Posts made-up play sessions to a running collector, renders its dashboard page in headless
 * Chromium, and judges the charts by the pixels of the screenshot. Show fetches the page, saves it
 * as a file and runs the browser twice, once for the laid-out width and once for the picture.
 * TallestRun then measures a bar as the longest vertical stretch of its colour, so the tests
 * depend on the page's exact chart colours. Heights are mostly compared as ratios, which do not
 * depend on the chart's scale.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Quorvel.Collector.Tests;

/// <summary>A headless browser where one is installed; the tests that need it are skipped, with the reason, elsewhere.</summary>
internal sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// The first path that exists wins, so the headless shell is preferred to the full browser.
    /// Null means none was found, and the constructor then sets Skip.
    /// </summary>
    public static readonly string? browser =
        new[] { "/usr/bin/chromium-headless-shell", "/usr/lib/chromium/chromium-headless-shell", "/usr/bin/chromium" }.FirstOrDefault(File.Exists);

    public BrowserFactAttribute()
    {
        if (browser == null)
        {
            Skip = "no headless Chromium is installed; .ci/run installs Debian's chromium-headless-shell package";
        }
    }
}

public sealed partial class PageInBrowserTests
{
    /// <summary>
    /// Used both for the browser's window and as the limit the page's width is checked against, so
    /// the two cannot drift apart.
    /// </summary>
    private const int WINDOW_WIDTH = 1000;

    [BrowserFact]
    public void The_page_draws_the_session_in_bars_whose_heights_follow_its_numbers()
    {
        using var collector = new RunningCollector();
        // Three dollar signs make three braces the mark of an inserted value, so the JSON's own
        // single and double braces stay plain text.
        string Coins(int amount) => $$$"""{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":{{{amount}}}}}]}""";
        var events = new List<string>();
        // Four players start level 1; one wins it, two lose it.
        for (int i = 0; i < 4; i++)
        {
            events.Add(RunningCollector.Event("levelStarted", """{"userLevel":1}""", user: "player-" + i));
        }

        events.Add(RunningCollector.Event("levelEnded", """{"levelResult":"victory","userLevel":1}""", user: "player-0"));
        events.Add(RunningCollector.Event("levelEnded", """{"levelResult":"defeat","userLevel":1}""", user: "player-1"));
        events.Add(RunningCollector.Event("levelEnded", """{"levelResult":"defeat","userLevel":1}""", user: "player-2"));
        // 40 coins earned here and 10 spent in the next event: the spent bar should be a quarter
        // of the earned one.
        events.Add(RunningCollector.Event("transaction", "{\"transactionName\":\"levelComplete\",\"productsReceived\":" + Coins(40) + ",\"productsSpent\":{}}"));
        events.Add(RunningCollector.Event("transaction", "{\"transactionName\":\"powerUp\",\"productsReceived\":{},\"productsSpent\":" + Coins(10) + "}"));
        Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch([.. events])).StatusCode);

        (_, SKBitmap shot) = Show(collector);
        using (shot)
        {
            int started = TallestRun(shot, 0x3B7DD8);
            int won = TallestRun(shot, 0x3BA55C);
            int lost = TallestRun(shot, 0xD8503B);
            int earned = TallestRun(shot, 0xE0A526);
            int spent = TallestRun(shot, 0x7A8699);
            // Comes before the ratios because they divide by this height. With four starts, one
            // win gives 0.25 and two losses 0.5; the ranges leave room for rounding to whole
            // pixels.
            Assert.True(started > 100, $"no funnel bars drawn (tallest started bar {started} px)");
            Assert.InRange(won / (double)started, 0.2, 0.3);
            Assert.InRange(lost / (double)started, 0.45, 0.55);
            Assert.InRange(spent / (double)earned, 0.2, 0.3);
            Assert.True(TallestRun(shot, 0x7B61D1) > 100, "no bar of events per day drawn");
        }
    }

    [BrowserFact]
    public void A_hundred_levels_and_a_thousand_fit_the_window()
    {
        foreach (int levels in new[] { 100, 1000 })
        {
            using var collector = new RunningCollector();
            // Levels go out in batches of 300, at most 900 events each. For 1000 levels the
            // batches start at 1, 301, 601 and 901, and the last holds 100 levels.
            for (int from = 1; from <= levels; from += 300)
            {
                var events = new List<string>();
                for (int level = from; level < from + 300 && level <= levels; level++)
                {
                    events.Add(RunningCollector.Event("levelStarted", $$"""{"userLevel":{{level}}}""", user: "keen"));
                    events.Add(RunningCollector.Event("levelEnded", $$"""{"userLevel":{{level}},"levelResult":"victory"}""", user: "keen"));
                    // The second player starts just the first half of the levels, giving two
                    // starts per level there and one in the rest.
                    if (level <= levels / 2)
                    {
                        events.Add(RunningCollector.Event("levelStarted", $$"""{"userLevel":{{level}}}""", user: "casual"));
                    }
                }

                Assert.Equal(HttpStatusCode.OK, collector.Post("/collect/api", RunningCollector.Batch([.. events])).StatusCode);
            }

            (int width, SKBitmap shot) = Show(collector);
            using (shot)
            {
                Assert.True(width <= WINDOW_WIDTH, $"{levels} levels make the page {width} px wide in a {WINDOW_WIDTH} px window");
                // The funnel's bars are drawn, those of the second half half as tall as those of the first.
                Assert.True(TallestRun(shot, 0x3B7DD8) > 80, $"no funnel bars for {levels} levels");
            }
        }
    }

    /// <summary>The page as the browser lays it out in a 1000 px window: the document's width, and a screenshot.</summary>
    private static (int width, SKBitmap shot) Show(RunningCollector collector)
    {
        // The page is read with the token here, then shown from a file with a line that reports its laid-out width.
        string html = collector.Page("?from=2026-12-01&to=2026-12-31")
            .Replace("</body>", "<script>document.body.setAttribute('data-width', document.documentElement.scrollWidth)</script></body>", StringComparison.Ordinal);
        string page = Path.Combine(collector.folder, "page.html");
        File.WriteAllText(page, html);
        // scrollWidth is the window's width when everything fits and grows when content sticks
        // out, so it reveals a chart that is too wide. The added script stores it as an attribute,
        // which the dumped DOM then contains.
        string dom = Browser(collector.folder, "--dump-dom", "file://" + page);
        // The script's own text is in the dump too, but it has the name in single quotes followed
        // by a comma, so the pattern does not match it.
        Match width = WidthPattern().Match(dom);
        Assert.True(width.Success, "the browser did not lay the page out: " + dom[..Math.Min(300, dom.Length)]);

        string path = Path.Combine(collector.folder, "page.png");
        Browser(collector.folder, $"--screenshot={path}", "file://" + page);
        // Browser does not report an exit code or a timeout, so a failed run shows up here as a
        // missing file.
        Assert.True(File.Exists(path), "the browser saved no screenshot");
        // The caller owns the bitmap and must dispose it.
        return (int.Parse(width.Groups[1].Value, CultureInfo.InvariantCulture), SKBitmap.Decode(path));
    }

    private static string Browser(string home, params string[] args)
    {
        var psi = new ProcessStartInfo(BrowserFactAttribute.browser!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Scrollbars are hidden so that they take nothing from the width. The screenshot covers
        // the window, so the height of 2400 has to be enough for the charts being measured.
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", $"--window-size={WINDOW_WIDTH},2400" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        // Points the browser's home at the collector's folder, away from the home of the user
        // running the tests.
        psi.Environment["HOME"] = home;
        using Process browser = Process.Start(psi)!;
        // Both pipes are read from before the wait starts. If one were left unread and filled up,
        // the browser would block on writing and run into the timeout.
        Task<string> output = browser.StandardOutput.ReadToEndAsync();
        _ = browser.StandardError.ReadToEndAsync();
        if (!browser.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Chromium starts child processes that can hold the output pipe open, so killing the
            // parent alone could leave the read below waiting.
            browser.Kill(entireProcessTree: true);
        }

        browser.WaitForExit();
        // After a kill this is whatever had been written so far, possibly nothing; the checks in
        // Show then fail with their own messages.
        return output.GetAwaiter().GetResult();
    }

    /// <summary>The longest vertical run of pixels of about this colour, in any column.</summary>
    private static int TallestRun(SKBitmap shot, int rgb)
    {
        int best = 0;
        for (int x = 0; x < shot.Width; x++)
        {
            int run = 0;
            for (int y = 0; y < shot.Height; y++)
            {
                SKColor c = shot.GetPixel(x, y);
                // Each channel may differ by up to 7 from the wanted one. For 0x3B7DD8 that is red
                // 59, green 125 and blue 216, so a red from 52 to 66 passes.
                bool match = Math.Abs(c.Red - ((rgb >> 16) & 0xFF)) < 8 && Math.Abs(c.Green - ((rgb >> 8) & 0xFF)) < 8 && Math.Abs(c.Blue - (rgb & 0xFF)) < 8;
                // One pixel of another colour ends the run, so a bar crossed by a line or label
                // counts as its longest unbroken piece.
                run = match ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }

        return best;
    }

    [GeneratedRegex("data-width=\"(\\d+)\"")]
    private static partial Regex WidthPattern();
}
