/*
 * Checks the collector's page as a browser draws it. The test posts a session with known numbers,
 * Screenshot has headless Chromium save the page as a picture, and TallestRun measures the bars in
 * it by their colours. Ratios of heights are then compared with ratios of the numbers, so the test
 * does not depend on the exact scale of a chart.
 */
using System.Diagnostics;
using System.Net;
using SkiaSharp;

namespace Quorvel.Collector.Tests;

/// <summary>A headless browser where one is installed; the tests that need it are skipped, with the reason, elsewhere.</summary>
internal sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// The first path that exists wins; null means none does.
    /// </summary>
    public static readonly string? browser =
        new[] { "/usr/bin/chromium-headless-shell", "/usr/lib/chromium/chromium-headless-shell", "/usr/bin/chromium" }.FirstOrDefault(File.Exists);

    public BrowserFactAttribute()
    {
        if (browser == null)
        {
            // xUnit reports a test with a Skip reason as skipped and does not run it, so
            // Screenshot can count on a browser path.
            Skip = "no headless Chromium is installed; .ci/run installs Debian's chromium-headless-shell package";
        }
    }
}

public sealed class PageInBrowserTests : IDisposable
{
    private readonly RunningCollector m_collector = new();

    public void Dispose() => m_collector.Dispose();

    [BrowserFact]
    public void The_page_draws_the_session_in_bars_whose_heights_follow_its_numbers()
    {
        // With three dollar signs only {{{ }}} interpolates, so the JSON's own runs of closing
        // braces stay literal.
        string Coins(int amount) => $$$"""{"virtualCurrencies":[{"virtualCurrency":{"virtualCurrencyType":"PREMIUM_GRIND","virtualCurrencyName":"coins","virtualCurrencyAmount":{{{amount}}}}}]}""";
        var events = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            events.Add(RunningCollector.Event("levelStarted", """{"userLevel":1}"""));
        }

        events.Add(RunningCollector.Event("levelEnded", """{"levelResult":"victory","userLevel":1}"""));
        events.Add(RunningCollector.Event("levelEnded", """{"levelResult":"defeat","userLevel":1}"""));
        events.Add(RunningCollector.Event("levelEnded", """{"levelResult":"defeat","userLevel":1}"""));
        events.Add(RunningCollector.Event("transaction", "{\"transactionName\":\"levelComplete\",\"productsReceived\":" + Coins(40) + ",\"productsSpent\":{}}"));
        events.Add(RunningCollector.Event("transaction", "{\"transactionName\":\"powerUp\",\"productsReceived\":{},\"productsSpent\":" + Coins(10) + "}"));
        using HttpResponseMessage response = m_collector.Post("/collect/api", "{\"eventList\":[" + string.Join(",", events) + "]}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        using SKBitmap shot = Screenshot();

        // Started 4, won 1, lost 2 on one scale; 40 coins earned against 10 spent on another.
        int started = TallestRun(shot, 0x3B7DD8);
        int won = TallestRun(shot, 0x3BA55C);
        int lost = TallestRun(shot, 0xD8503B);
        int earned = TallestRun(shot, 0xE0A526);
        int spent = TallestRun(shot, 0x7A8699);
        // This comes before the ratios because it rules out division by zero and makes an error of
        // a pixel or two negligible.
        Assert.True(started > 100, $"no funnel bars drawn (tallest started bar {started} px)");
        // 1 won of 4 started is 0.25; the margin leaves room for rounding to pixels and blurred
        // edges.
        Assert.InRange(won / (double)started, 0.2, 0.3);
        Assert.InRange(lost / (double)started, 0.45, 0.55);
        Assert.InRange(spent / (double)earned, 0.2, 0.3);
        Assert.True(TallestRun(shot, 0x7B61D1) > 100, "no bar of events per day drawn");
    }

    private SKBitmap Screenshot()
    {
        string path = Path.Combine(m_collector.folder, "page.png");
        var psi = new ProcessStartInfo(BrowserFactAttribute.browser!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--window-size=1000,1400", $"--screenshot={path}", m_collector.address + "/" })
        {
            psi.ArgumentList.Add(a);
        }

        // What the browser writes under its home goes to the collector's folder, not the user's.
        psi.Environment["HOME"] = m_collector.folder;
        using Process browser = Process.Start(psi)!;
        // Both outputs are drained while the browser runs; a full pipe would block it until the
        // time limit.
        Task<string> error = browser.StandardError.ReadToEndAsync();
        _ = browser.StandardOutput.ReadToEndAsync();
        if (!browser.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            browser.Kill(entireProcessTree: true);
        }

        // Kill does not wait for the process to end, so this does, before the file is looked at.
        browser.WaitForExit();
        // The file decides, not the exit code. The message is built even on success, so
        // error.Result waits for standard error to close.
        Assert.True(File.Exists(path), "the browser saved no screenshot: " + error.Result);
        return SKBitmap.Decode(path);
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
                // Each channel may differ by up to 7: for 0x3B7DD8 red is 59, so 52 to 66 match.
                bool match = Math.Abs(c.Red - ((rgb >> 16) & 0xFF)) < 8 && Math.Abs(c.Green - ((rgb >> 8) & 0xFF)) < 8 && Math.Abs(c.Blue - (rgb & 0xFF)) < 8;
                // Another colour resets the count, so separate bars in one column are not added
                // together.
                run = match ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }

        return best;
    }
}
