using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvel.Collector;

namespace Quorvel.Bench;

/// <summary>
/// The collector's HTTP layer with nothing behind it: the same host, the same key check and body reading, the
/// same answer; with "--parse yes" the batch is also parsed and checked as the collector does. Run by
/// collector-ingest as a process of its own (server garbage collector, as the collector), so its rate is the
/// ceiling that any store behind that layer can reach with the same clients.
/// </summary>
internal sealed class HttpFloorServer : IBenchmark
{
    public string name => "collector-floor";

    public string description => "(run by collector-ingest) serves /collect/api storing nothing: --url URL [--parse yes|no] [--database POSTGRES]";

    public int Run(BenchArgs args)
    {
        string url = args.Text("url", "http://127.0.0.1:5090");
        bool parse = args.Text("parse", "no") == "yes";
        string database = args.Text("database", "");
        using Npgsql.NpgsqlDataSource? source = database.Length > 0 ? Npgsql.NpgsqlDataSource.Create(database) : null;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = CollectorApp.MAX_BODY_BYTES + 1);
        WebApplication app = builder.Build();
        app.MapPost("/collect/api", async (HttpContext context) =>
        {
            (ReadOnlyMemory<byte> body, IResult? refusal) = await CollectorApp.ReadAuthorised(context, CollectorSettings.DEVELOPMENT_ANALYTICS_KEY, CollectorApp.MAX_BODY_BYTES);
            if (refusal != null)
            {
                return refusal;
            }

            if (parse && EventParser.Parse(body, out string? problem) == null)
            {
                return Results.BadRequest(problem);
            }

            if (source != null)
            {
                await using Npgsql.NpgsqlConnection connection = await source.OpenConnectionAsync();
                await using var command = new Npgsql.NpgsqlCommand("SELECT 1", connection);
                await command.ExecuteScalarAsync();
            }

            return Results.Text(CollectorApp.EMPTY_ANSWER, "application/json");
        });
        app.MapGet("/versions.json", () => Results.Text("{}", "application/json"));
        app.Run();
        return 0;
    }
}

/// <summary>The floor server as its own process, started and stopped like the collector.</summary>
internal static class HttpFloorHost
{
    public static CollectorHost Start(string folder, bool parse, string? roundTrip = null) =>
        new(folder, address =>
            [
                Path.Combine(AppContext.BaseDirectory, "Quorvel.Bench.dll"), "collector-floor", "--url", address, "--parse", parse ? "yes" : "no",
                .. roundTrip != null ? new[] { "--database", roundTrip } : [],
            ],
            // The collector runs with the server garbage collector; the floor must too.
            new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" });
}
