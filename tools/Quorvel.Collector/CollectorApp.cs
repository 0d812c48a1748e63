/*
 * Builds a web application that takes analytics, engagement and attribution requests, writes
 * events to one EventStore and answers from one settings object. Every POST route first calls
 * ReadAuthorised, which checks the key header and then reads the body up to a cap, giving either
 * the text or a finished refusal. Only then is the JSON parsed and checked, and anything stored.
 * Build returns the application without starting it, so the caller has to run it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorvel.Collector;

/// <summary>How the collector runs: where it listens, where it stores, what it answers.</summary>
public sealed record CollectorOptions(string url, string connectionString, CollectorSettings settings);

/// <summary>The collector's endpoints over one store.</summary>
public static class CollectorApp
{
    /// <summary>
    /// A loopback address, so with this default only the same machine can connect.
    /// </summary>
    public const string DEFAULT_URL = "http://127.0.0.1:5080";
    public const string DEFAULT_DATABASE = "Data Source=collector.db";
    public const string KEY_HEADER = "X-Quorvel-Key";
    public const string COUNTRY_HEADER = "HTTPS-BRENMARK-AUTH";
    public const int MAX_BODY_BYTES = 1024 * 1024;
    private const int MAX_SMALL_BODY_BYTES = 16 * 1024;

    public static WebApplication Build(CollectorOptions options)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // ASP.NET Core writes its line per request at Information level, so those lines do not
        // appear.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(options.url);
        // The extra byte lets ReadBody see a body that is just over the cap and answer with its
        // own JSON error.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MAX_BODY_BYTES + 1);

        WebApplication app = builder.Build();
        var store = new EventStore(options.connectionString);
        // Runs before any route is mapped, so no handler meets a store that is not initialised.
        store.Initialize();
        CollectorSettings settings = options.settings;

        app.MapPost("/collect/api", async (HttpContext context) =>
        {
            (string? body, IResult? refusal) = await ReadAuthorised(context, settings.analyticsKey, MAX_BODY_BYTES);
            if (refusal != null)
            {
                return refusal;
            }

            // A null batch comes with the reason in problem, and nothing from that request is
            // stored.
            List<CollectedEvent>? batch = EventParser.Parse(body!, out string? problem);
            if (batch == null)
            {
                return Refuse(StatusCodes.Status400BadRequest, problem!);
            }

            // Stored before the reply is built: if this throws, the client gets no campaign
            // parameters.
            store.Store(batch);
            var triggered = new JsonArray();
            foreach (CollectedEvent e in batch)
            {
                // Adds one entry per matching event, so two events of the same name in a batch
                // give the same parameters twice.
                if (settings.campaigns[e.eventName] is JsonObject parameters)
                {
                    // A JsonNode can have only one parent, so the shared settings node must be
                    // cloned before it joins a reply.
                    triggered.Add(parameters.DeepClone());
                }
            }

            return Results.Text(new JsonObject { ["gameParameters"] = triggered }.ToJsonString(), "application/json");
        });

        app.MapPost("/engage", async (HttpContext context) =>
        {
            (string? body, IResult? refusal) = await ReadAuthorised(context, settings.analyticsKey, MAX_SMALL_BODY_BYTES);
            if (refusal != null)
            {
                return refusal;
            }

            // The kind is tested first because GetValue<string> throws on a number or a boolean.
            if (ParseObject(body!) is not { } request || request["decisionPoint"] is not JsonValue point || point.GetValueKind() != JsonValueKind.String)
            {
                return Refuse(StatusCodes.Status400BadRequest, "the body must be an object with a \"decisionPoint\"");
            }

            // The match is exact and case-sensitive; any other decision point gets an empty
            // object, still with status 200.
            JsonObject parameters = point.GetValue<string>() == "Config" ? (JsonObject)settings.remoteParameters.DeepClone() : [];
            return Results.Text(new JsonObject { ["parameters"] = parameters }.ToJsonString(), "application/json");
        });

        app.MapPost("/attribution/conversion", async (HttpContext context) =>
        {
            (string? body, IResult? refusal) = await ReadAuthorised(context, settings.attributionKey, MAX_SMALL_BODY_BYTES);
            // Any JSON scalar will do as customerUserID, while a JSON null counts as missing. The
            // conversion data is serialised directly and joins no other node, so it needs no
            // clone.
            return refusal
                ?? (ParseObject(body!) is { } request && request["customerUserID"] is JsonValue
                    ? Results.Text(settings.conversionData.ToJsonString(), "application/json")
                    : Refuse(StatusCodes.Status400BadRequest, "the body must be an object with a \"customerUserID\""));
        });

        app.MapPost("/attribution/event", async (HttpContext context) =>
        {
            (string? body, IResult? refusal) = await ReadAuthorised(context, settings.attributionKey, MAX_SMALL_BODY_BYTES);
            if (refusal != null)
            {
                return refusal;
            }

            // The pattern runs left to right, so each string kind is confirmed before its value is
            // read. The event name must have 1 to 64 characters; eventValues may be an empty
            // object.
            if (ParseObject(body!) is not { } request
                || request["customerUserID"] is not JsonValue user || user.GetValueKind() != JsonValueKind.String
                || request["eventName"] is not JsonValue name || name.GetValueKind() != JsonValueKind.String || name.GetValue<string>().Length is 0 or > 64
                || request["eventValues"] is not JsonObject values)
            {
                return Refuse(StatusCodes.Status400BadRequest, "the body must hold customerUserID, eventName and eventValues");
            }

            store.StoreAttributionEvent(user.GetValue<string>(), name.GetValue<string>(), values.ToJsonString());
            return Results.NoContent();
        });

        app.MapGet("/country", (HttpContext context) =>
            context.Request.Headers[COUNTRY_HEADER] == settings.countryToken
                ? Results.Text(settings.country, "text/plain")
                : Refuse(StatusCodes.Status403Forbidden, "missing or wrong token"));

        // The game's version check asks its server for this path; the short one is kept for people.
        IResult Versions() => Results.Text(new JsonObject { ["versions"] = settings.versions.DeepClone() }.ToJsonString(), "application/json");
        // Versions runs on each request and clones its node, since attaching the same one to a
        // second reply would throw.
        app.MapGet("/versions.json", Versions);
        app.MapGet("/quorvelplay/live/versions.json", Versions);

        app.MapGet("/", () => Results.Text(Page.Render(store), "text/html; charset=utf-8"));

        return app;
    }

    /// <summary>The body of a request that carries the key, or the refusal: 401 without it, as for the body below.</summary>
    private static Task<(string?, IResult?)> ReadAuthorised(HttpContext context, string key, int cap) =>
        HasKey(context, key) ? ReadBody(context, cap) : Task.FromResult<(string?, IResult?)>((null, Refuse(StatusCodes.Status401Unauthorized, "missing or wrong key")));

    /// <summary>
    /// A missing or repeated header fails the Count test. FixedTimeEquals takes the same time
    /// wherever equally long keys differ, so timing does not show how much of a guess was right.
    /// </summary>
    private static bool HasKey(HttpContext context, string key) =>
        context.Request.Headers[KEY_HEADER] is { Count: 1 } given
        && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given[0] ?? ""), Encoding.UTF8.GetBytes(key));

    private static IResult Refuse(int status, string reason) =>
        Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", statusCode: status);

    /// <summary>
    /// Null stands for malformed JSON and also for valid JSON that is not an object, such as [1],
    /// so callers answer both with 400.
    /// </summary>
    private static JsonObject? ParseObject(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The body as text, or a 413 past the cap and a 400 when it is not UTF-8.</summary>
    private static async Task<(string?, IResult?)> ReadBody(HttpContext context, int cap)
    {
        // A chunked request declares no length; comparing null gives false, and the loop below
        // does the counting.
        if (context.Request.ContentLength > cap)
        {
            return (null, Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {cap} bytes"));
        }

        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                buffer.Write(chunk, 0, read);
                // Checked after each chunk, so the buffer holds at most 16 KiB beyond the cap.
                if (buffer.Length > cap)
                {
                    return (null, Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {cap} bytes"));
                }
            }
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the server's own status, for example 413 when Kestrel's limit is passed during
            // the read.
            return (null, Refuse(e.StatusCode, "the body could not be read"));
        }

        try
        {
            // The second true makes bad bytes throw instead of turning into replacement
            // characters. GetBuffer avoids a copy but has spare room at its end, so the length
            // must be passed.
            return (new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
        }
        catch (DecoderFallbackException)
        {
            return (null, Refuse(StatusCodes.Status400BadRequest, "the body is not UTF-8"));
        }
    }
}
