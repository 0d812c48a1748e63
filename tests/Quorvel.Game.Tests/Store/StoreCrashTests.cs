using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;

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

    private int SavedCoins() => SavedCoinsIn(dataDir);

    private Process Start(params string[] args) => StartIn(dataDir, args);

    private static Process StartIn(string folder, params string[] args)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(driver);
        start.ArgumentList.Add(folder);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[SandboxStoreSettings.KEY_VARIABLE] = TEST_KEY;
        start.Environment[SandboxStoreSettings.DELAY_VARIABLE] = "0";
        start.Environment[SandboxStoreSettings.FAILURE_RATE_VARIABLE] = "0";
        start.Environment[SandboxStoreSettings.CURRENCY_VARIABLE] = "USD";
        return Process.Start(start) ?? throw new InvalidOperationException("the store driver did not start");
    }

    /// <summary>Starts the store, lets it deliver what is pending, and returns the coins it then holds.</summary>
    private int StartAndQuit() => StartAndQuitIn(dataDir);

    private static int StartAndQuitIn(string folder)
    {
        using Process child = StartIn(folder);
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

    /// <summary>
    /// Every step of every file write of a purchase, each with the record an earlier build kept beside the profile
    /// as it was or damaged; that build had paid T1 (in the coins) but the store still delivers it. After the kill
    /// and a restart, T1 is not paid again, and the new purchase is paid exactly once if the store had taken it.
    /// </summary>
    [Fact]
    public void A_purchase_killed_at_any_step_with_the_earlier_record_damaged_is_never_paid_twice_nor_lost()
    {
        Assert.True(File.Exists(driver), $"the store driver is not built at {driver}");
        string[] damages = EarlierBuildRecord.DAMAGES;
        var templates = damages.ToDictionary(d => d, d => EarlierBuildLeft(Path.Combine(dataDir, "template " + d), d));
        var failures = new ConcurrentBag<string>();
        var cells = new ConcurrentBag<string>();
        Parallel.ForEach(damages, new ParallelOptions { MaxDegreeOfParallelism = 4 }, damage =>
        {
            for (int step = 1; ; step++)
            {
                string folder = Path.Combine(dataDir, $"{damage} {step}");
                CopyFolder(templates[damage], folder);
                string killedAt = BuyKilledAt(folder, step);
                bool storeHasIt = SavedCoinsIn(folder) > 600 || JsonNode.Parse(File.ReadAllText(folder + SandboxPurchaseService.LEDGER_FILE))!["pending"]!.AsArray()
                    .Any(r => !r!.GetValue<string>().Contains("\"T1\"", StringComparison.Ordinal));
                int expected = storeHasIt ? 1100 : 600;
                int coins = StartAndQuitIn(folder);
                int pending = PendingIn(File.ReadAllText(folder + SandboxPurchaseService.LEDGER_FILE));
                cells.Add($"{damage} / {killedAt}");
                if (coins != expected || SavedCoinsIn(folder) != expected || pending != 0)
                {
                    failures.Add($"{damage}, killed at {killedAt}: {coins} coins ({SavedCoinsIn(folder)} saved), {pending} pending; {expected} coins expected");
                }

                if (killedAt == "the end")
                {
                    break;
                }
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));

        // Three writes of the purchase (the store's ledger, the profile, the ledger) of six steps each, and a run to the end.
        Assert.Equal(damages.Length * 19, cells.Count);
    }

    /// <summary>The data folder an earlier build left: T1's coins in the profile, T1 still with the store, its record <paramref name="damage"/>.</summary>
    private string EarlierBuildLeft(string folder, string damage)
    {
        Directory.CreateDirectory(folder);
        Profile.instance.Reset();
        Profile.instance.player.coins = 600;
        AtomicFile.Write(Profile.GetPath(folder, true), Encoding.UTF8.GetBytes(Profile.EncryptData(Profile.instance.Serialize())));
        string receipt = PurchaseReceipt.Create(Encoding.UTF8.GetBytes(TEST_KEY), "T1", new JsonObject { ["orderId"] = "T1", ["productId"] = "com.quorvel.coins500" });
        File.WriteAllText(folder + SandboxPurchaseService.LEDGER_FILE, new JsonObject { ["owned"] = new JsonArray(), ["pending"] = new JsonArray(receipt) }.ToJsonString());
        EarlierBuildRecord.Write(folder, damage);
        return folder;
    }

    /// <summary>Buys 500 coins and dies at the given step of a write; says where, or "the end" when the purchase had fewer steps.</summary>
    private static string BuyKilledAt(string folder, int step)
    {
        using Process child = StartIn(folder, "--buy", "coins500", "--kill-at", step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(30000), "the store driver did not end");
        Assert.StartsWith("coins 600", output, StringComparison.Ordinal);
        int at = output.IndexOf("killed at ", StringComparison.Ordinal);
        if (at < 0)
        {
            Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {output}{child.StandardError.ReadToEnd()}");
            return "the end";
        }

        Assert.NotEqual(0, child.ExitCode);
        return output[(at + "killed at ".Length)..].Trim();
    }

    private static int SavedCoinsIn(string folder) =>
        JsonNode.Parse(Profile.ReadText(Profile.GetPath(folder, true), true))!["player"]!["coins"]!.GetValue<int>();

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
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
