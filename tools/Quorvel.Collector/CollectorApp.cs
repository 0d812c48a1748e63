/*
 * Builds the web server that takes in game events and attribution calls, answers the game's
 * requests for parameters and versions, and offers a dashboard, exports and player deletion.
 * BuildWithStore opens one EventStore, starts the retention timer and maps the endpoints; their
 * handlers share that store, the settings and one DashboardAuth. The game's POST bodies pass
 * through ReadAuthorised, which checks the key and then the size, before they are parsed. The
 * helpers return a value paired with a refusal, and a handler must return a non-null refusal
 * before it touches the value. Database work runs under Guarded or ExportEvents, so an absent
 * database becomes a 503.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorvel.Collector;

/// <summary>How the collector runs: where it listens, where it stores, what it answers.</summary>
public sealed record CollectorOptions(string url, string connectionString, CollectorSettings settings, TimeProvider? clock = null);

/// <summary>The collector's endpoints over one store.</summary>
public static class CollectorApp
{
    public const string DEFAULT_URL = "http://127.0.0.1:5080";
    public const string DEFAULT_DATABASE = "Data Source=collector.db";
    public const string KEY_HEADER = "X-Quorvel-Key";
    /// <summary>
    /// Names the header in which GET /country expects settings.countryToken; the header carries
    /// that token, not a country.
    /// </summary>
    public const string COUNTRY_HEADER = "HTTPS-BRENMARK-AUTH";
    /// <summary>
    /// Caps the body of /collect/api. ReadBody enforces it, and the server's own limit is set from
    /// it.
    /// </summary>
    public const int MAX_BODY_BYTES = 1024 * 1024;
    /// <summary>
    /// Caps the bodies read through ReadObject, which hold a single JSON object and not a batch.
    /// </summary>
    private const int MAX_SMALL_BODY_BYTES = 16 * 1024;
    /// <summary>
    /// Has the same shape as the answer built for triggered campaigns, so a client parses both
    /// alike.
    /// </summary>
    internal const string EMPTY_ANSWER = """{"gameParameters":[]}""";
    private static readonly TimeSpan MAINTENANCE_INTERVAL = TimeSpan.FromHours(1);

    /// <summary>
    /// Callers that drop the store this way need not dispose it: the application does so when it
    /// has stopped.
    /// </summary>
    public static WebApplication Build(CollectorOptions options) => BuildWithStore(options).app;

    /// <summary>The collector and the store it writes through (tests and tools read what it wrote through the same store).</summary>
    public static (WebApplication app, EventStore store) BuildWithStore(CollectorOptions options)
    {
        // The collector reads no appsettings file, and watching its folder for one would wake a thread at every write of
        // a database kept there.
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(options.url);
        // One byte above the collector's own cap, so that ReadBody can receive the byte that
        // proves a body too long and answer with its own JSON error. With equal limits the server
        // would cut in first for a body sent without a length.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MAX_BODY_BYTES + 1);

        WebApplication app = builder.Build();
        ILogger log = app.Logger;
        var store = new EventStore(options.connectionString, options.clock, options.settings.syncToDisk) { warn = m => log.LogWarning("{Message}", m) };
        // Must come before the maintenance timer, whose first run starts at once, and before any
        // request can reach the store.
        store.Initialize();
        CollectorSettings settings = options.settings;
        var dashboard = new DashboardAuth(settings.dashboardToken);
        StartMaintenance(app, store, settings.retentionDays, log);
        // Disposal waits for ApplicationStopped, while the timer is already disposed at
        // ApplicationStopping. Disposing the store at the earlier event would take it from
        // requests that are still finishing.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);

        // The country the collector knows for a request's sender, as its country service answers it.
        string CountryOf(HttpContext context) => settings.country;

        app.MapPost("/collect/api", async (HttpContext context) =>
        {
            (ReadOnlyMemory<byte> body, IResult? refusal) = await ReadAuthorised(context, settings.analyticsKey, MAX_BODY_BYTES);
            if (refusal != null)
            {
                return refusal;
            }

            // A null list means the batch is refused as a whole, with the reason in problem;
            // nothing of it is stored.
            List<CollectedEvent>? batch = EventParser.Parse(body, out string? problem);
            if (batch == null)
            {
                return Refuse(StatusCodes.Status400BadRequest, problem!);
            }

            // Storing comes before the campaign look-up, so a batch that was not stored triggers
            // nothing. The two failures differ for the sender: 503 asks for the batch again, 500
            // does not. Other outcomes go on to the normal answer.
            switch (await store.StoreAsync(new IncomingBatch(batch, CountryOf(context))))
            {
                case StoreOutcome.Unavailable:
                    return Refuse(StatusCodes.Status503ServiceUnavailable, "the database is unavailable; send the batch again later");
                case StoreOutcome.Failed:
                    return Refuse(StatusCodes.Status500InternalServerError, "the batch could not be stored");
            }

            // A repeated batch answers as the first time did: its sender did not hear that answer.
            JsonArray? triggered = null;
            foreach (CollectedEvent e in batch)
            {
                // Matches by event name; a name without an entry, or with one that is not an
                // object, adds nothing. Two events of the same name add their parameters twice.
                // The clone is needed because a JSON node can have just one parent and the
                // settings serve later requests too.
                if (settings.campaigns[e.eventName] is JsonObject parameters)
                {
                    (triggered ??= []).Add(parameters.DeepClone());
                }
            }

            return Results.Text(triggered == null ? EMPTY_ANSWER : new JsonObject { ["gameParameters"] = triggered }.ToJsonString(), "application/json");
        });

        app.MapPost("/engage", async (HttpContext context) =>
        {
            (JsonElement request, IResult? refusal) = await ReadObject(context, settings.analyticsKey);
            if (refusal != null)
            {
                return refusal;
            }

            if (!request.TryGetProperty("decisionPoint", out JsonElement point) || point.ValueKind != JsonValueKind.String)
            {
                return Refuse(StatusCodes.Status400BadRequest, "the body must be an object with a \"decisionPoint\"");
            }

            // An unknown decision point is no error: it gets an empty parameters object with
            // status 200. The settings are cloned because attaching the shared node to an answer
            // would give it a parent and make the next request throw.
            JsonObject parameters = point.GetString() == "Config" ? (JsonObject)settings.remoteParameters.DeepClone() : [];
            return Results.Text(new JsonObject { ["parameters"] = parameters }.ToJsonString(), "application/json");
        });

        app.MapPost("/attribution/conversion", async (HttpContext context) =>
        {
            (JsonElement request, IResult? refusal) = await ReadObject(context, settings.attributionKey);
            // The refusal has to be tested first, since the request is then a default element and
            // looking up a property on it would throw. Only the presence of customerUserID matters
            // here; its kind and value are not examined.
            return refusal
                ?? (request.TryGetProperty("customerUserID", out _)
                    ? Results.Text(settings.conversionData.ToJsonString(), "application/json")
                    : Refuse(StatusCodes.Status400BadRequest, "the body must be an object with a \"customerUserID\""));
        });

        app.MapPost("/attribution/event", async (HttpContext context) =>
        {
            (JsonElement request, IResult? refusal) = await ReadObject(context, settings.attributionKey);
            if (refusal != null)
            {
                return refusal;
            }

            // The checks short-circuit, so GetString runs only on a value known to be a string. An
            // event name may have 1 to 64 characters: 64 passes, 65 and an empty name are refused.
            // The contents of eventValues are not checked beyond being an object.
            if (!request.TryGetProperty("customerUserID", out JsonElement user) || user.ValueKind != JsonValueKind.String
                || !request.TryGetProperty("eventName", out JsonElement name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length is 0 or > 64
                || !request.TryGetProperty("eventValues", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
            {
                return Refuse(StatusCodes.Status400BadRequest, "the body must hold customerUserID, eventName and eventValues");
            }

            return Guarded(store, () =>
            {
                // GetRawText hands over the event values as the JSON text that was sent, without
                // rebuilding them.
                store.StoreAttributionEvent(user.GetString()!, name.GetString()!, values.GetRawText());
                return Results.NoContent();
            });
        });

        // Answers with the same country that /collect/api stores with a batch, as both call
        // CountryOf.
        app.MapGet("/country", (HttpContext context) =>
            context.Request.Headers[COUNTRY_HEADER] == settings.countryToken
                ? Results.Text(CountryOf(context), "text/plain")
                : Refuse(StatusCodes.Status403Forbidden, "missing or wrong token"));

        // The game's version check asks its server for this path; the short one is kept for people.
        IResult Versions() => Results.Text(new JsonObject { ["versions"] = settings.versions.DeepClone() }.ToJsonString(), "application/json");
        // Both routes run Versions anew for each request, and it clones the configured node each
        // time because a node that already has a parent cannot be attached again.
        app.MapGet("/versions.json", Versions);
        app.MapGet("/quorvelplay/live/versions.json", Versions);

        app.MapGet("/", (HttpContext context) =>
        {
            if (dashboard.Refusal(context, cookieAllowed: true) is { } refusal)
            {
                // The login form goes to a visitor who sent no Authorization header, and only if
                // the dashboard is configured. A client that did send the header gets the plain
                // refusal, which a script can read more easily than a page.
                return dashboard.configured && context.Request.Headers.Authorization.Count == 0
                    ? Results.Text(Page.Login(null), "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized)
                    : refusal;
            }

            return Guarded(store, () =>
            {
                // Stays inside Guarded because ReadQuery may ask the store for its latest day,
                // which can fail like any other read.
                if (ReadQuery(context, store) is not { } query)
                {
                    return Refuse(StatusCodes.Status400BadRequest, "from and to must be days written yyyy-MM-dd, from not after to");
                }

                return Results.Text(Page.Render(store.Dashboard(query)), "text/html; charset=utf-8");
            });
        });

        app.MapPost("/login", async (HttpContext context) =>
        {
            // ReadFormAsync throws on a body that is not a form, so the content type is tested
            // first and such a request goes on with a null token.
            string? token = context.Request.HasFormContentType ? (await context.Request.ReadFormAsync(context.RequestAborted))["token"].ToString() : null;
            return dashboard.LogIn(context, token)
                ? Results.Redirect("/", permanent: false)
                : Results.Text(Page.Login("That is not the dashboard token."), "text/html; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
        });

        app.MapGet("/export/events.csv", (HttpContext context) => ExportEvents(context, store, dashboard, "text/csv; charset=utf-8", "csv", Export.WriteCsv));
        app.MapGet("/export/events.parquet", (HttpContext context) => ExportEvents(context, store, dashboard, "application/vnd.apache.parquet", "parquet", Export.WriteParquet));

        app.MapDelete("/players/{userId}", (HttpContext context, string userId) =>
        {
            // Unlike the page and the exports, deletion passes cookieAllowed: false, so being
            // logged in through the browser is not what admits this request.
            if (dashboard.Refusal(context, cookieAllowed: false) is { } refusal)
            {
                return refusal;
            }

            return Guarded(store, () =>
            {
                (long events, long attribution) = store.DeletePlayer(userId);
                return Results.Text(new JsonObject { ["userID"] = userId, ["eventsDeleted"] = events, ["attributionEventsDeleted"] = attribution }.ToJsonString(), "application/json");
            });
        });

        return (app, store);
    }

    /// <summary>The range of days and the segment the page is asked for: by default the 30 days up to the last with events.</summary>
    internal static DashboardQuery? ReadQuery(HttpContext context, EventStore store)
    {
        // Tells three cases apart: null for an absent or empty parameter, the day for a
        // well-formed one, and DateOnly.MinValue as the mark of a malformed one. The caller turns
        // that mark into a null query, hence a 400.
        DateOnly? Day(string key) =>
            context.Request.Query[key].ToString() is { Length: > 0 } text
                ? DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day) ? day : DateOnly.MinValue
                : null;

        DateOnly? from = Day("from");
        DateOnly? to = Day("to");
        if (from == DateOnly.MinValue || to == DateOnly.MinValue)
        {
            return null;
        }

        // The store is asked only when "to" is absent. A "from" later than the latest stored day
        // then fails the order check below and is refused.
        DateOnly last = to ?? store.LatestDay();
        // Both ends count, so 29 days back gives 30 days: a range ending on the 30th of a month
        // starts on the 1st.
        DateOnly first = from ?? last.AddDays(-29);
        if (first > last)
        {
            return null;
        }

        string segment = context.Request.Query["segment"].ToString();
        string breakdown = context.Request.Query["breakdown"].ToString();
        // An overlong segment or an unknown breakdown is replaced by an empty string and the
        // request still succeeds, whereas bad days refuse it.
        return new DashboardQuery(first, last, segment.Length <= 80 ? segment : "",
            breakdown is Segment.VERSION or Segment.COUNTRY or Segment.LOCALE ? breakdown : "");
    }

    /// <summary>
    /// Writes to the response itself, because rows are streamed and not gathered into a result
    /// first. Guarded therefore does not fit, and the 503 handling is repeated here around the
    /// query and the writing.
    /// </summary>
    private static async Task ExportEvents(HttpContext context, EventStore store, DashboardAuth dashboard, string contentType, string extension,
        Func<IAsyncEnumerable<ExportRow>, Stream, CancellationToken, Task> write)
    {
        if (dashboard.Refusal(context, cookieAllowed: true) is { } refusal)
        {
            await refusal.ExecuteAsync(context);
            return;
        }

        DashboardQuery? query;
        try
        {
            query = ReadQuery(context, store);
        }
        catch (Exception e) when (store.IsUnavailable(e))
        {
            await Refuse(StatusCodes.Status503ServiceUnavailable, "the database is unavailable").ExecuteAsync(context);
            return;
        }

        if (query == null)
        {
            await Refuse(StatusCodes.Status400BadRequest, "from and to must be days written yyyy-MM-dd, from not after to").ExecuteAsync(context);
            return;
        }

        // Headers must be set before the writer sends its first byte, as they are fixed once the
        // response has started.
        context.Response.ContentType = contentType;
        context.Response.Headers.ContentDisposition = $"attachment; filename=\"events-{query.from:yyyy-MM-dd}-{query.to:yyyy-MM-dd}.{extension}\"";
        try
        {
            // The filter below catches a lost database only while nothing has been sent. After
            // that the status can no longer change, so the exception leaves the handler and the
            // transfer breaks off.
            await write(store.Export(query.from, query.to, context.RequestAborted), context.Response.Body, context.RequestAborted);
        }
        catch (Exception e) when (store.IsUnavailable(e) && !context.Response.HasStarted)
        {
            // Removes the attachment header, so that the JSON error is not offered as a download
            // under the export's file name.
            context.Response.Headers.ContentDisposition = default;
            await Refuse(StatusCodes.Status503ServiceUnavailable, "the database is unavailable").ExecuteAsync(context);
        }
    }

    /// <summary>Runs a read or a write of the database; a database that is away answers 503, not 500.</summary>
    private static IResult Guarded(EventStore store, Func<IResult> work)
    {
        try
        {
            // The work must do its reading and rendering before it returns, as an exception thrown
            // later would miss this catch. Exceptions that IsUnavailable does not recognise pass
            // through.
            return work();
        }
        catch (Exception e) when (store.IsUnavailable(e))
        {
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again later");
        }
    }

    /// <summary>Drops old events and prepares tomorrow's partition, at start and every hour, on one collector at a time.</summary>
    private static void StartMaintenance(WebApplication app, EventStore store, int retentionDays, ILogger log)
    {
        // A due time of zero runs the first pass at once on a pool thread, so the build does not
        // wait for it.
        var timer = new Timer(_ =>
        {
            try
            {
                long dropped = store.ApplyRetention(retentionDays);
                if (dropped > 0)
                {
                    log.LogInformation("Dropped {Count} events older than {Days} days", dropped, retentionDays);
                }
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
            {
                // An exception that escapes a timer callback ends the process, so these failures
                // are logged and the next tick tries again.
                log.LogWarning("Old events could not be dropped now: {Message}", e.Message);
            }
        }, null, TimeSpan.Zero, MAINTENANCE_INTERVAL);
        // Besides stopping the timer, this callback keeps a reference to it; a timer that nothing
        // refers to may be garbage collected and fall silent.
        app.Lifetime.ApplicationStopping.Register(() => timer.Dispose());
    }

    /// <summary>The body of a request that carries the key, or the refusal: 401 without it, as for the body below.</summary>
    internal static async Task<(ReadOnlyMemory<byte>, IResult?)> ReadAuthorised(HttpContext context, string key, int cap) =>
        HasKey(context, key) ? await ReadBody(context, cap) : (default, Refuse(StatusCodes.Status401Unauthorized, "missing or wrong key"));

    /// <summary>A small body that must be a JSON object, read strictly.</summary>
    private static async Task<(JsonElement, IResult?)> ReadObject(HttpContext context, string key)
    {
        (ReadOnlyMemory<byte> body, IResult? refusal) = await ReadAuthorised(context, key, MAX_SMALL_BODY_BYTES);
        if (refusal != null)
        {
            return (default, refusal);
        }

        using JsonDocument? document = StrictJson.Parse(body, out string? problem);
        if (document == null)
        {
            return (default, Refuse(StatusCodes.Status400BadRequest, problem!));
        }

        // The clone outlives the document, which is disposed on return; the bare root element
        // would then be unusable.
        return document.RootElement.ValueKind == JsonValueKind.Object
            ? (document.RootElement.Clone(), null)
            : (default, Refuse(StatusCodes.Status400BadRequest, "the body must be a JSON object"));
    }

    /// <summary>
    /// Requires exactly one header value, so a missing or repeated key fails. For keys of equal
    /// length the comparison takes the same time wherever they differ.
    /// </summary>
    private static bool HasKey(HttpContext context, string key) =>
        context.Request.Headers[KEY_HEADER] is { Count: 1 } given
        && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given[0] ?? ""), Encoding.UTF8.GetBytes(key));

    private static IResult Refuse(int status, string reason) =>
        Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", statusCode: status);

    /// <summary>The body's bytes, or a 413 past the cap.</summary>
    private static async Task<(ReadOnlyMemory<byte>, IResult?)> ReadBody(HttpContext context, int cap)
    {
        // A declared length over the cap is refused before a byte is read. An absent length
        // compares as false here and is counted during reading instead.
        if (context.Request.ContentLength > cap)
        {
            return (default, Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {cap} bytes"));
        }

        // A declared length sizes the buffer exactly, and the cast cannot overflow as the length
        // is at most the cap by now. Otherwise the buffer starts at 4096 bytes and grows.
        var buffer = new byte[context.Request.ContentLength is > 0 and var length ? (int)length : 4096];
        int filled = 0;
        try
        {
            // With a declared length the loop ends once that many bytes are in, at once for zero.
            // Without one the comparison stays true, and the loop ends at a read of 0 bytes.
            while (filled != context.Request.ContentLength)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > cap)
                    {
                        return (default, Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {cap} bytes"));
                    }

                    // Doubles up to one byte past the cap. For a cap of 16384 the sizes are 4096,
                    // 8192, 16384 and 16385: a body of exactly 16384 bytes leaves the last byte
                    // free and passes, while one more fills the buffer and is refused.
                    Array.Resize(ref buffer, Math.Min(cap + 1, buffer.Length * 2));
                }

                int read = await context.Request.Body.ReadAsync(buffer.AsMemory(filled), context.RequestAborted);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the status the server chose for the failure, such as 413 when its own limit is
            // passed.
            return (default, Refuse(e.StatusCode, "the body could not be read"));
        }

        // The check still matters for a cap below the starting buffer: with a cap of 100, a body
        // of 200 bytes of undeclared length fits without growth and is caught only here.
        return filled > cap ? (default, Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {cap} bytes")) : (buffer.AsMemory(0, filled), null);
    }
}
