using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// A game test with content bundles: a scratch streaming-assets folder for shipped bundles, a bundle cache in the
/// test's data folder, a WebP decoder (dropped again by the reset after the test), and the managers on one element
/// of a headless host.
/// </summary>
public abstract class BundleTest : GameTest
{
    private Element? m_managers;

    protected BundleTest()
    {
        Resources.imageDecoder = new SkiaImageDecoder();
        Directory.CreateDirectory(streamingAssets);
    }

    protected string streamingAssets => Path.Combine(dataDir, "StreamingAssets");

    protected string bundleFolder => Path.Combine(streamingAssets, "AssetBundles");

    protected Element managers => m_managers ??= new Element("Managers");

    protected bool HasWarning(params string[] fragments) =>
        log.lines.Any(l => l.level == LogLevel.Warning && fragments.All(f => l.message.Contains(f, StringComparison.Ordinal)));

    protected string LogText => string.Join("\n", log.lines.Select(l => l.message));

    /// <summary>A bundle manager reading shipped bundles from the scratch folder, initialised.</summary>
    protected AssetBundleManager AddBundleManager(string? server = null)
    {
        _ = host;
        var manager = managers.AddComponent<AssetBundleManager>();
        manager.streamingAssetsPath = streamingAssets;
        if (server != null)
        {
            manager.bundleServer = server;
        }

        manager.Init();
        return manager;
    }

    protected string ShipBundle(string id, FixtureBundle bundle) => bundle.WriteTo(bundleFolder, id);

    /// <summary>Steps frames until the condition holds, giving background transfers real time to progress.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            host.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return condition();
    }

}
