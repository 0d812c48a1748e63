/*
 * Runs the store in a separate driver process, kills it at chosen points of a purchase and checks
 * what the next start makes of the files left behind. Each run is launched by Start with fixed
 * settings, and the tests follow it through the lines it prints. Between runs they read the
 * purchase ledger and the saved profile straight from the shared data folder. A purchase must stay
 * pending until it is answered, and its coins must be added once however often the store restarts.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Quorvel.Game.Tests.Store;

/// <summary>A store process killed in the middle of a purchase, and the next start on the same data folder.</summary>
public sealed class StoreCrashTests : GameTest
{
    private const string TEST_KEY = "a key only these crash tests use";

    /// <summary>
    /// The driver's path comes from assembly metadata under the key StoreDriver; Single throws
    /// unless exactly one such entry exists.
    /// </summary>
    private static string driver => typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StoreDriver").Value!;

    private string ledger => File.ReadAllText(dataDir + SandboxPurchaseService.LEDGER_FILE);

    private static int PendingIn(string ledgerText) => JsonNode.Parse(ledgerText)!["pending"]!.AsArray().Count;

    private int SavedCoins() => JsonNode.Parse(Profile.ReadText(Profile.GetPath(dataDir, true), true))!["player"]!["coins"]!.GetValue<int>();

    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(driver);
        start.ArgumentList.Add(dataDir);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Every run gets the same key, because a record signed in one run has to verify in the
        // next. Zero delay and zero failure rate keep the outcome fixed.
        start.Environment[SandboxStoreSettings.KEY_VARIABLE] = TEST_KEY;
        start.Environment[SandboxStoreSettings.DELAY_VARIABLE] = "0";
        start.Environment[SandboxStoreSettings.FAILURE_RATE_VARIABLE] = "0";
        start.Environment[SandboxStoreSettings.CURRENCY_VARIABLE] = "USD";
        return Process.Start(start) ?? throw new InvalidOperationException("the store driver did not start");
    }

    /// <summary>Starts the store, lets it deliver what is pending, and returns the coins it then holds.</summary>
    private int StartAndQuit()
    {
        using Process child = Start();
        string? line = child.StandardOutput.ReadLine();
        Assert.True(child.WaitForExit(30000), "the store driver did not quit");
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {child.StandardError.ReadToEnd()}");
        Assert.StartsWith("coins ", line);
        return int.Parse(line!["coins ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Take a starting balance of 100. Killed before the save, the profile still says 100 and the
    /// next start must add 500; killed after it, the profile already says 600 and the redelivered
    /// purchase must add nothing.
    /// </summary>
    [Theory]
    [InlineData("before-save", false)]
    [InlineData("after-save", true)]
    public void A_kill_between_buying_and_answering_loses_nothing_and_pays_exactly_once(string stopAt, bool savedBeforeTheKill)
    {
        Assert.True(File.Exists(driver), $"the store driver is not built at {driver}");
        int initial = StartAndQuit();

        using (Process child = Start("--buy", "coins500", "--stop-at", stopAt))
        {
            Assert.Equal($"coins {initial}", child.StandardOutput.ReadLine());
            // Reading this line blocks until the driver reports its stopping point, so the kill
            // cannot land too early.
            Assert.Equal("stopped", child.StandardOutput.ReadLine());
            child.Kill();
            // Kill only requests the end; waiting for it ensures the files are read after the
            // process is gone.
            Assert.True(child.WaitForExit(10000));
        }

        // The store still holds the purchase, unanswered.
        Assert.Equal(1, PendingIn(ledger));
        Assert.Equal(savedBeforeTheKill ? initial + 500 : initial, SavedCoins());

        Assert.Equal(initial + 500, StartAndQuit());
        Assert.Equal(0, PendingIn(ledger));
        Assert.Equal(initial + 500, SavedCoins());
        // One more start shows that the redelivered purchase was answered and is not paid again.
        Assert.Equal(initial + 500, StartAndQuit());
    }

    [Fact]
    public void A_purchase_answered_in_one_run_is_not_delivered_in_the_next()
    {
        int initial = StartAndQuit();
        using (Process child = Start("--buy", "coins1200"))
        {
            Assert.Equal($"coins {initial}", child.StandardOutput.ReadLine());
            Assert.Equal($"bought, coins {initial + 1200}", child.StandardOutput.ReadLine());
            // The ledger is read only after a normal exit, when the driver has finished with it.
            Assert.True(child.WaitForExit(30000));
        }

        Assert.Equal(0, PendingIn(ledger));
        Assert.Equal(initial + 1200, StartAndQuit());
    }
}
