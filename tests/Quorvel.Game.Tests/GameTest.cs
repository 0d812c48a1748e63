using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// Starts every test from a clean slate: the game's singletons and class-wide events are global, so each test
/// resets them, logs into memory and gets its own data folder.
/// </summary>
public abstract class GameTest : IDisposable
{
    private HeadlessHost? m_host;

    protected GameTest()
    {
        GameTestState.Reset();
        Log.SetSinks(log);
        dataDir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.services = new PlatformServices
        {
            persistentDataPath = dataDir,
            deviceUniqueIdentifier = "5f2b9c3e7a1d4e8f9b0c6a2d3e4f5a6b",
        };
    }

    protected MemoryLogSink log { get; } = new();

    protected string dataDir { get; }

    /// <summary>A headless host, created on first use and shut down with the test.</summary>
    protected HeadlessHost host => m_host ??= new HeadlessHost();

    public void Dispose()
    {
        m_host?.Dispose();
        m_host = null;
        Resources.ClearMounts();
        GameTestState.Reset();
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test; the temp folder is cleaned up eventually.
        }

        GC.SuppressFinalize(this);
    }
}
