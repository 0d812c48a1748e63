/*
 * Takes the address, database and settings path from environment variables or defaults, lets
 * command-line options override them, then loads the settings, builds the web app and runs it
 * until shutdown, returning 2 for a handled startup error.
 */
using Quorvel.Collector;

// The game's own analytics collector: dotnet run --project tools/Quorvel.Collector [-- --url URL --db CONNECTION --settings FILE]
string url = Environment.GetEnvironmentVariable("QUORVEL_COLLECTOR_URL") ?? CollectorApp.DEFAULT_URL;
string database = Environment.GetEnvironmentVariable("QUORVEL_COLLECTOR_DB") ?? CollectorApp.DEFAULT_DATABASE;
// The default file is used only if it exists in the working directory; a path named explicitly is
// not checked until Load.
string? settingsPath = Environment.GetEnvironmentVariable("QUORVEL_COLLECTOR_SETTINGS") ?? (File.Exists("collector.json") ? "collector.json" : null);
// Options are name and value pairs, so the bound keeps args[i + 1] in range; a repeated option's
// last value wins.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--url":
            url = args[i + 1];
            break;
        case "--db":
            database = args[i + 1];
            break;
        case "--settings":
            settingsPath = args[i + 1];
            break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}; the options are --url, --db and --settings");
            return 2;
    }
}

CollectorSettings settings;
try
{
    settings = CollectorSettings.Load(settingsPath);
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"The settings file cannot be used: {e.Message}");
    return 2;
}

Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = CollectorApp.Build(new CollectorOptions(url, database, settings));
}
catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine($"The collector cannot start: {e.Message}");
    return 2;
}

// Printed before RunAsync starts listening, so this line does not prove the address could be
// bound.
Console.WriteLine($"Quorvel collector on {url} ({(EventStore.IsPostgres(database) ? "PostgreSQL" : "SQLite")})");
await app.RunAsync();
return 0;
