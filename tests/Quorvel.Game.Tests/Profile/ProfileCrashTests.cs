/*
 * Checks that a save interrupted at any of the listed AtomicFile steps, or by killing the process,
 * leaves a profile that still loads. Two theories use AtomicFile.stepHook, which is called as a
 * save passes its steps: one copies the folder at that moment, the other throws. The last test
 * runs a helper process that keeps saving into the same folder and kills it at varying moments.
 * ResetForTests followed by Load stands for a new process starting on what is on disk.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Profiles;

public sealed class ProfileCrashTests : GameTest
{
    private string filePath => dataDir + Profile.ENCRYPTED_FILE_NAME;

    /// <summary>
    /// Decrypts the file directly, without Profile.Load, so no recovery from a backup can hide what
    /// the file holds.
    /// </summary>
    private static int CoinsIn(string path) => (int)JsonNode.Parse(Profile.ReadText(path, encrypted: true))!["player"]!["coins"]!;

    /// <summary>A profile on disk with 100 coins, saved twice so that a backup exists too.</summary>
    private static void SaveOldProfile()
    {
        Profile.instance.Load(true);
        Profile.instance.player.coins = 100;
        // Both saves hold 100, so the old file and its backup give the same answer whichever one a
        // later load uses.
        Profile.instance.Save(true);
        Profile.instance.Save(true);
    }

    private static void CopyFolder(string from, string to)
    {
        // Copies only the files directly in the folder. The snapshot folder lies inside dataDir
        // and is therefore not copied into itself.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>
    /// The new profile counts from REPLACED on. Up to BACKUP_KEPT the main file is still the old
    /// one, so even with the backup removed 100 coins load.
    /// </summary>
    [Theory]
    [InlineData(nameof(AtomicFile.Step.TEMP_HALF_WRITTEN), 100)]
    [InlineData(nameof(AtomicFile.Step.TEMP_FLUSHED), 100)]
    [InlineData(nameof(AtomicFile.Step.BACKUP_REMOVED), 100)]
    [InlineData(nameof(AtomicFile.Step.BACKUP_KEPT), 100)]
    [InlineData(nameof(AtomicFile.Step.REPLACED), 200)]
    [InlineData(nameof(AtomicFile.Step.FOLDER_FLUSHED), 200)]
    public void A_crash_at_any_moment_of_a_save_leaves_the_old_or_the_new_profile(string stepName, int expectedCoins)
    {
        AtomicFile.Step step = Enum.Parse<AtomicFile.Step>(stepName);
        SaveOldProfile();
        string snapshot = Path.Combine(dataDir, "after-crash");
        // The copy is taken in the middle of the save, which then runs to its end in dataDir. Only
        // the snapshot shows the interrupted state.
        AtomicFile.stepHook = (_, s) =>
        {
            if (s == step)
            {
                CopyFolder(dataDir, snapshot);
            }
        };
        Profile.instance.player.coins = 200;
        Profile.instance.Save(true);

        // The next process starts on the folder exactly as the dying one left it.
        Profile.ResetForTests();
        Application.services.persistentDataPath = snapshot;
        Profile.instance.Load(true);

        Assert.Equal(expectedCoins, Profile.instance.player.coins);
        // Neither outcome may look like damage: the load has to succeed without the warning that
        // precedes a restore.
        Assert.False(log.Contains(LogLevel.Warning, "Could not load profile"));
        Assert.False(File.Exists(snapshot + Profile.ENCRYPTED_FILE_NAME + AtomicFile.TEMP_SUFFIX));
    }

    /// <summary>
    /// The save is reported as failed even where 200 is already on disk: at REPLACED and
    /// FOLDER_FLUSHED the new file was in place before the exception.
    /// </summary>
    [Theory]
    [InlineData(nameof(AtomicFile.Step.TEMP_HALF_WRITTEN), 100)]
    [InlineData(nameof(AtomicFile.Step.TEMP_FLUSHED), 100)]
    [InlineData(nameof(AtomicFile.Step.BACKUP_REMOVED), 100)]
    [InlineData(nameof(AtomicFile.Step.BACKUP_KEPT), 100)]
    [InlineData(nameof(AtomicFile.Step.REPLACED), 200)]
    [InlineData(nameof(AtomicFile.Step.FOLDER_FLUSHED), 200)]
    public void A_failing_step_reports_the_save_failed_and_the_next_save_writes_everything(string stepName, int coinsOnDisk)
    {
        AtomicFile.Step step = Enum.Parse<AtomicFile.Step>(stepName);
        SaveOldProfile();
        var saves = new List<bool>();
        Profile.OnPostSave += saves.Add;
        AtomicFile.stepHook = (_, s) =>
        {
            if (s == step)
            {
                throw new IOException("disk full");
            }
        };

        Profile.instance.player.coins = 200;
        Profile.instance.Save(true);

        Assert.Equal([false], saves);
        Assert.True(log.Contains(LogLevel.Warning, "Could not save profile: disk full"));
        Assert.Equal(coinsOnDisk, CoinsIn(filePath));
        Assert.False(File.Exists(filePath + AtomicFile.TEMP_SUFFIX));
        // The failed save must not roll back the value in memory, since play goes on with it.
        Assert.Equal(200, Profile.instance.player.coins);

        // With the hook gone the next save has to succeed, which shows that the failure left
        // nothing behind that blocks it.
        AtomicFile.stepHook = null;
        Profile.instance.player.coins = 300;
        Profile.instance.Save(true);

        Assert.Equal([false, true], saves);
        Assert.Equal(300, CoinsIn(filePath));
    }

    [Fact]
    public void The_backup_is_the_previous_save()
    {
        SaveOldProfile();
        Profile.instance.player.coins = 200;
        // The third save turns the file with 100 coins into the backup and writes 200 as the main
        // file.
        Profile.instance.Save(true);

        Assert.Equal(200, CoinsIn(filePath));
        Assert.Equal(100, CoinsIn(filePath + AtomicFile.BACKUP_SUFFIX));
    }

    [Fact]
    public void Killing_a_process_in_the_middle_of_its_saves_never_leaves_an_unreadable_profile()
    {
        // The helper's path comes from metadata built into this assembly under the key
        // ProfileCrashHelper; Single fails the test if it is absent or doubled.
        string helper = typeof(ProfileCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ProfileCrashHelper").Value!;
        Assert.True(File.Exists(helper), $"the crash helper is not built at {helper}");
        var random = new Random(20240601);
        var clock = Stopwatch.StartNew();
        int lastCoins = 0;
        int rounds = 0;
        int killedMidSave = 0;

        // Ends after 30 rounds or about 15 seconds, whichever comes first; on a slow machine at
        // least 10 rounds must still have run.
        while (rounds < 30 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            using Process child = StartHelper(helper);
            // Waiting for "ready" keeps the child's start-up time out of the delay, so the kill 5
            // to 59 ms later falls while it is working.
            string? first = child.StandardOutput.ReadLine();
            Assert.Equal("ready", first);
            Thread.Sleep(random.Next(5, 60));
            child.Kill();
            // The child must be gone before its files are read, or it could still be holding them
            // open.
            Assert.True(child.WaitForExit(10000));
            rounds++;
            // Looked for before Load, because loading removes a stale temporary file.
            if (File.Exists(filePath + AtomicFile.TEMP_SUFFIX))
            {
                killedMidSave++;
            }

            Profile.ResetForTests();
            Profile.instance.Load(true);
            Assert.False(log.Contains(LogLevel.Warning, "Could not load profile"), $"round {rounds}: {string.Join(" | ", log.lines.Select(l => l.message))}");
            int coins = Profile.instance.player.coins;
            // Equal is allowed, as a kill can come before the round's first completed save. Fewer
            // coins would mean a finished save was lost.
            Assert.True(coins >= lastCoins, $"round {rounds}: {coins} coins after {lastCoins}");
            // The helper keeps coins and level the same, so a difference would reveal a file mixed
            // from two saves.
            Assert.Equal(coins, Profile.instance.progress.level);
            lastCoins = coins;
        }

        Assert.True(rounds >= 10, $"only {rounds} rounds ran");

        // A temporary file left behind shows the kill landed inside a save at least some of the time.
        Assert.True(killedMidSave > 0, $"no round out of {rounds} was killed in the middle of a save");
        Assert.True(lastCoins > rounds, $"the helper saved only {lastCoins} times in {rounds} rounds");
    }

    private Process StartHelper(string helper)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "exec" has the dotnet host run the built helper assembly directly, with dataDir as its
        // only argument.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(dataDir);
        return Process.Start(start) ?? throw new InvalidOperationException("the crash helper did not start");
    }
}
