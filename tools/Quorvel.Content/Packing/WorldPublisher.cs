using Quorvel.Game;

namespace Quorvel.Content.Packing;

/// <summary>Puts made worlds into a resources folder: their bundles, then the catalogue that names them.</summary>
public static class WorldPublisher
{
    /// <summary>
    /// Stages the bundles and the new catalogue, drops bundles that only the old catalogue named, and moves it
    /// all in at the end. Bundles go first, so the catalogue never names a bundle that is not there yet.
    /// </summary>
    public static void Publish(string resources, IReadOnlyList<WorldProperties> catalogue, IReadOnlyList<BuiltWorld> worlds, IReadOnlyList<WorldProperties> previous)
    {
        using var stage = new ContentStage(resources);
        foreach (BuiltWorld world in worlds)
        {
            stage.Write(Catalogue.BUNDLE_FOLDER + "/" + world.properties.bundle, world.bundle);
        }

        stage.WriteText(Catalogue.PATH, Catalogue.ToText(catalogue));
        var kept = new HashSet<string>(catalogue.Select(w => w.bundle), StringComparer.Ordinal);
        foreach (string bundle in previous.Select(w => w.bundle).Distinct(StringComparer.Ordinal))
        {
            if (!kept.Contains(bundle) && AssetBundleManager.IsValidBundleID(bundle) && File.Exists(Catalogue.BundlePath(resources, bundle)))
            {
                stage.Delete(Catalogue.BUNDLE_FOLDER + "/" + bundle);
            }
        }

        stage.Commit();
    }

    public static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024.0):0.00} MB" : $"{bytes / 1024.0:0} KB";
}
