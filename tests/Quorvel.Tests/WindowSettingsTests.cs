/*
 * Tests how the window's settings are loaded, saved and merged after a run, and how a monitor's
 * dpi is worked out. The file tests write into a temporary folder made anew for each test, call
 * WindowSettings.Load on it, and judge both the values returned and the warnings caught by the
 * memory sink.
 */
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Testing;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

[Collection(WindowCollection.NAME)]
public sealed class WindowSettingsTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorvel-window-").FullName;
    private readonly MemoryLogSink m_log = new();

    public WindowSettingsTests()
    {
        // The sink is added beside those already there, and Dispose takes out the same instance,
        // so other tests' logging is left as it was.
        Log.AddSink(m_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(m_log);
        Directory.Delete(m_dir, recursive: true);
    }

    private string FilePath => Path.Combine(m_dir, WindowSettings.FILE_NAME);

    [Fact]
    public void AMissingFileGivesThePortraitDefault()
    {
        WindowSettings s = WindowSettings.Load(m_dir);
        Assert.Equal((540, 960, (int?)null, (int?)null, false, 0), (s.width, s.height, s.x, s.y, s.fullScreen, s.msaa));
    }

    [Fact]
    public void SavedSettingsComeBack()
    {
        var saved = new WindowSettings { width = 700, height = 1000, x = -300, y = 40, fullScreen = true, msaa = 4 };
        saved.Save(m_dir);
        // Load returns a new object, so this comparison relies on WindowSettings being equal by
        // value.
        Assert.Equal(saved, WindowSettings.Load(m_dir));
        // A finished save must leave no temporary file beside the real one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("""{ "width": 10, "height": 10 }""", WindowSettings.MIN_WIDTH, WindowSettings.MIN_HEIGHT)]
    [InlineData("""{ "width": 1e12, "height": 99999 }""", 540, 16384)]
    public void OutlandishSizesFallBackToSaneOnes(string text, int width, int height)
    {
        File.WriteAllText(FilePath, text);
        WindowSettings s = WindowSettings.Load(m_dir);
        // A size of 10 is raised to the minimum and 99999 is cut to 16384, but 1e12 does not fit
        // an int, so that width becomes the default 540.
        Assert.Equal((width, height), (s.width, s.height));
        // The file itself is readable, so correcting its numbers is not worth a warning.
        Assert.DoesNotContain(m_log.lines, l => l.level == LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(HostileSideFiles.Kinds), MemberType = typeof(HostileSideFiles))]
    public void AHostileFileWarnsOnceIsSetAsideAndGivesTheDefaultsTheNextSaveReplaces(string kind)
    {
        // The wrong-kind text is valid JSON whose width is a string, so it fails on type and not
        // on syntax.
        HostileSideFiles.Write(FilePath, kind, wrongKind: """{ "width": "wide", "height": 700 }""");

        WindowSettings s = WindowSettings.Load(m_dir);

        Assert.Equal(new WindowSettings(), s);
        Assert.Single(m_log.lines, l => l.level == LogLevel.Warning && l.message.Contains(WindowSettings.FILE_NAME, StringComparison.Ordinal));
        Assert.Single(HostileSideFiles.SetAside(FilePath));
        // The bad file was moved away and not just ignored, so a save must work at once and its
        // 700 must come back.
        new WindowSettings { width = 700 }.Save(m_dir);
        Assert.Equal(700, WindowSettings.Load(m_dir).width);
    }

    [Theory]
    [InlineData("""{ "msaa": 4 }""", 4)]
    [InlineData("""{ "msaa": 8 }""", 0)]
    public void OnlyFourSamplesTurnMultisamplingOn(string text, int samples)
    {
        File.WriteAllText(FilePath, text);
        Assert.Equal(samples, WindowSettings.Load(m_dir).msaa);
    }

    /// <summary>
    /// Each row holds the window as the run ended, the width and height asked for on the command
    /// line, and the settings expected to be kept.
    /// </summary>
    public static TheoryData<WindowSettings, int?, int?, WindowSettings> Runs => new()
    {
        // Ended at the size it was given: the remembered window stays, the multisampling choice is kept.
        { new WindowSettings { width = 640, height = 720, x = 5, y = 6, msaa = 4 }, 640, 720, new WindowSettings { width = 500, height = 900, x = 40, y = 50, fullScreen = true, msaa = 4 } },
        // Resized by the player, or switched to full screen, during the run: that is remembered.
        { new WindowSettings { width = 700, height = 720, x = 5, y = 6 }, 640, 720, new WindowSettings { width = 700, height = 720, x = 5, y = 6 } },
        { new WindowSettings { width = 640, height = 720, fullScreen = true }, 640, 720, new WindowSettings { width = 640, height = 720, fullScreen = true } },
        // No size on the command line: the window as it ended.
        { new WindowSettings { width = 640, height = 720, x = 5, y = 6 }, null, null, new WindowSettings { width = 640, height = 720, x = 5, y = 6 } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ASizeForOneRunIsNotRemembered(WindowSettings final, int? runWidth, int? runHeight, WindowSettings expected)
    {
        var remembered = new WindowSettings { width = 500, height = 900, x = 40, y = 50, fullScreen = true };
        (int, int)? runSize = runWidth is int w && runHeight is int h ? (w, h) : null;
        // With a run size of 640 by 720, a window ending at 640 by 720 gives back the remembered
        // 500 by 900 but with the final msaa of 4. One ending 700 wide, or in full screen, is kept
        // whole.
        Assert.Equal(expected, WindowSettings.AfterRun(remembered, final, runSize));
    }

    [Fact]
    public void AnUnreadableFileIsReportedOnce()
    {
        File.WriteAllText(FilePath, "{ broken");
        WindowSettings.Load(m_dir);
        Assert.Single(m_log.lines, l => l.level == LogLevel.Warning && l.message.StartsWith($"Could not read '{FilePath}'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1920, 508, 96f)]     // 24" at 1080p: 96 dpi
    [InlineData(2560, 344, 189.02f)] // a 15.6" 1440p laptop
    [InlineData(1280, 0, 96f)]       // no physical size reported
    [InlineData(1280, 3, 96f)]       // nonsense: 10,000 dpi
    [InlineData(0, 300, 96f)]
    public void DpiComesFromTheMonitorsPhysicalWidth(int pixels, int millimetres, float dpi)
    {
        // Dpi is pixels / millimetres * 25.4, so 1920 over 508 mm gives 96 and 2560 over 344 mm
        // gives 189.02. A zero on either side, or an absurd result, gives 96.
        Assert.Equal(dpi, RaylibBackend.MonitorDpi(pixels, millimetres), tolerance: 0.05f);
    }
}
