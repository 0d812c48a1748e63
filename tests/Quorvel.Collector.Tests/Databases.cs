using System.Reflection;
using Xunit.Sdk;

namespace Quorvel.Collector.Tests;

/// <summary>The databases a store test runs on: "sqlite" always, "postgres" where a throwaway cluster can start.</summary>
internal static class Databases
{
    public const string SQLITE = "sqlite";
    public const string POSTGRES = "postgres";

    /// <summary>A connection string to a new, empty database of that kind.</summary>
    public static string New(string kind, string folder) =>
        kind == POSTGRES ? PostgresFactAttribute.cluster.NewDatabase() : $"Data Source={Path.Combine(folder, "collector-" + Guid.NewGuid().ToString("N")[..8] + ".db")}";
}

internal sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Databases.SQLITE]];
}

internal sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (PostgresFactAttribute.cluster.skipReason is { } reason)
        {
            Skip = reason;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Databases.POSTGRES]];
}
