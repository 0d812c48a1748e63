namespace Quorvel.Collector.Tests;

/// <summary>A test that needs the shared cluster; skipped, with the reason, where none can start.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    private static readonly Lazy<PostgresCluster> s_cluster = new(() =>
    {
        var cluster = new PostgresCluster();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    });

    public PostgresFactAttribute()
    {
        if (cluster.skipReason != null)
        {
            Skip = cluster.skipReason;
        }
    }

    public static PostgresCluster cluster => s_cluster.Value;
}
