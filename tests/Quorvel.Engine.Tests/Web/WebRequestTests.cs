/*
 * Runs WebRequest against a real HTTP server on the loopback address and checks results, error
 * texts, timeouts, redirects, size limits, file downloads and cancellation. A test usually maps a
 * path to a handler, starts the request, waits with Poll.Until for isDone and then reads the
 * outcome. Handlers that must hang wait on the server's token. xUnit creates a new instance for
 * every test, so the server and scratch folder are not shared between tests, and a request held in
 * a using variable is disposed before they are.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Quorvel.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Serves as the whole deadline in some tests and as the idle time in another, where the
    /// expected error text "0.3 s" depends on this value.
    /// </summary>
    private static readonly TimeSpan SHORT_TIMEOUT = TimeSpan.FromMilliseconds(300);

    private readonly LoopbackHttpServer m_server = new();
    private readonly ScratchFolder m_folder = new();

    public void Dispose()
    {
        m_server.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public async Task Success_ReportsProgressWhileTheBodyArrives_ThenBodyHeadersAndCode()
    {
        byte[] body = Pattern(100_000);
        // Starts at zero, so the handler stops after the first half of the body until the test
        // releases it. That makes the in-progress checks independent of timing.
        using var firstHalfSeen = new SemaphoreSlim(0);
        m_server.Map("/data", async (context, token) =>
        {
            context.Response.ContentLength64 = body.Length;
            context.Response.ContentType = "application/x-test";
            context.Response.AddHeader("X-Echo", context.Request.Headers["X-Probe"] ?? "(none)");
            await context.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2), token);
            await context.Response.OutputStream.FlushAsync(token);
            await firstHalfSeen.WaitAsync(token);
            await context.Response.OutputStream.WriteAsync(body.AsMemory(body.Length / 2), token);
            context.Response.Close();
        });

        // The handler copies this header into X-Echo, so the later check on X-Echo shows that
        // custom request headers were sent.
        var options = new WebRequestOptions { headers = new Dictionary<string, string> { ["X-Probe"] = "probe-value" } };
        using var request = WebRequest.Get(m_server.Url("/data"), options);

        Assert.True(await Poll.Until(() => request.downloadedBytes >= body.Length / 2));
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        // The bytes received so far are counted but not handed out: data stays null until the
        // request is done, while the response code is already known. With 50,000 of 100,000 bytes
        // the progress is 0.5.
        Assert.Null(request.data);
        Assert.Equal(200, request.responseCode);
        Assert.InRange(request.downloadProgress, 0.49f, 0.51f);
        firstHalfSeen.Release();

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(body, request.data);
        Assert.Equal(body.Length, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        // The lower-case name is deliberate input: header lookup must ignore case.
        Assert.Equal("application/x-test", request.responseHeaders["content-type"]);
        Assert.Equal("probe-value", request.responseHeaders["X-Echo"]);
    }

    [Fact]
    public async Task HttpErrorStatus_IsProtocolError_WithCodeStatusLineAndBody()
    {
        // The body starts with a UTF-8 byte order mark, which request.text must drop. An error
        // status still delivers its body, and the error is the status line.
        m_server.MapBytes("/missing", Encoding.UTF8.GetBytes("\uFEFFno such page"), status: 404, contentType: "text/plain");

        using var request = WebRequest.Get(m_server.Url("/missing"));

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("no such page", request.text);
    }

    [Fact]
    public async Task Post_SendsBodyAndContentType()
    {
        // The handler answers with the method, content type and body it received, so one string
        // comparison covers all three, including that nothing is appended to the content type.
        m_server.Map("/echo", async (context, token) =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string received = await reader.ReadToEndAsync(token);
            byte[] answer = Encoding.UTF8.GetBytes($"{context.Request.HttpMethod} {context.Request.ContentType} {received}");
            context.Response.ContentLength64 = answer.Length;
            await context.Response.OutputStream.WriteAsync(answer, token);
            context.Response.Close();
        });

        using var request = WebRequest.Post(m_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("POST application/json {\"a\":1}", request.text);
    }

    /// <summary>
    /// Without headers the response code stays 0; with headers and 10 of 1000 bytes it is 200. Both
    /// must end as TimedOut with no data, so a started response neither escapes the deadline nor
    /// exposes its partial body.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StalledServer_TimesOutWithinTheOneDeadline(bool headersSent)
    {
        m_server.Map("/stall", async (context, token) =>
        {
            if (headersSent)
            {
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync(new byte[10], token);
                await context.Response.OutputStream.FlushAsync(token);
            }

            await Task.Delay(Timeout.Infinite, token);
        });

        var clock = Stopwatch.StartNew();
        using var request = WebRequest.Get(m_server.Url("/stall"), new WebRequestOptions { timeout = SHORT_TIMEOUT });
        Assert.False(request.isDone);

        Assert.True(await Poll.Until(() => request.isDone, TimeSpan.FromSeconds(5)));
        // The lower bound allows 50 ms for timer inaccuracy, and the wide upper bound allows for a
        // slow machine.
        Assert.InRange(clock.Elapsed, SHORT_TIMEOUT - TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(3));
        Assert.Equal(WebRequestResult.TimedOut, request.result);
        Assert.Equal("Request timed out", request.error);
        Assert.Equal(headersSent ? 200 : 0, request.responseCode);
        Assert.Null(request.data);
    }

    [Fact]
    public async Task SlowBodyThatKeepsTrickling_StillTimesOut()
    {
        // Each chunk arrives well within the deadline; only the whole exchange is too slow.
        m_server.Map("/trickle", async (context, token) =>
        {
            context.Response.ContentLength64 = 100;
            // One hundred bytes with 50 ms after each take at least 5 seconds, far over the 300 ms
            // deadline, though each gap is short. At least one byte but not all of them must have
            // arrived, which shows the body was cut off while it was still moving.
            for (int i = 0; i < 100; i++)
            {
                await context.Response.OutputStream.WriteAsync(new byte[1], token);
                await context.Response.OutputStream.FlushAsync(token);
                await Task.Delay(50, token);
            }

            context.Response.Close();
        });

        using var request = WebRequest.Get(m_server.Url("/trickle"), new WebRequestOptions { timeout = SHORT_TIMEOUT });

        Assert.True(await Poll.Until(() => request.isDone, TimeSpan.FromSeconds(5)));
        Assert.Equal(WebRequestResult.TimedOut, request.result);
        Assert.InRange(request.downloadedBytes, 1, 99);
    }

    /// <summary>
    /// The three cases stall before any header, in a body kept in memory, and in a body written to
    /// a file.
    /// </summary>
    [Theory]
    [InlineData("before the headers", false)]
    [InlineData("in the body", false)]
    [InlineData("in the body", true)]
    public async Task AServerThatStops_IsGivenUpAfterTheIdleTime_LongBeforeTheDeadline(string where, bool toFile)
    {
        m_server.Map("/stall", async (context, token) =>
        {
            if (where == "in the body")
            {
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync(new byte[100], token);
                await context.Response.OutputStream.FlushAsync(token);
            }

            await Task.Delay(Timeout.Infinite, token);
        });
        string target = m_folder["stalled.bin"];
        // The deadline is 60 seconds, so ending within the 8 seconds allowed below can only come
        // from the idle limit.
        var options = new WebRequestOptions { timeout = TimeSpan.FromSeconds(60), idleTimeout = SHORT_TIMEOUT, downloadToFile = toFile ? target : null };
        var clock = Stopwatch.StartNew();

        using var request = WebRequest.Get(m_server.Url("/stall"), options);

        Assert.True(await Poll.Until(() => request.isDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.TimedOut, request.result);
        Assert.Contains("nothing received for 0.3 s", request.error, StringComparison.Ordinal);
        Assert.InRange(clock.Elapsed, SHORT_TIMEOUT, TimeSpan.FromSeconds(8));
        Assert.Equal(where == "in the body" ? 100 : 0, request.downloadedBytes);
        Assert.False(File.Exists(target));
        // Unlike some other tests this does not poll: no file, under the target name or another,
        // may remain in the folder once isDone is true.
        Assert.Empty(Directory.GetFiles(m_folder.path));
    }

    /// <summary>
    /// Pairs a redirect target with the expected refusal, or null when it must be followed.
    /// LOOPBACK and PORT are filled in by Resolve during the test, because the server's port is not
    /// known when this static data is built. The localhost case reaches the same machine and port
    /// but is refused, so hosts are compared by name and not by address.
    /// </summary>
    public static TheoryData<string, string?> Redirects => new()
    {
        { "/here", null },
        { "LOOPBACK/here", null },
        { "http://localhost:PORT/here", "Redirect to another host refused: http://localhost:PORT" },
        { "ftp://127.0.0.1:PORT/here", "Redirect from http to ftp refused" },
        { "/loop", "Too many redirects (more than 8)" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Redirects_AreFollowedOnlyOnTheSameHost_AndNeverDownToAnotherScheme(string location, string? refusal)
    {
        string Resolve(string text) => text.Replace("LOOPBACK", $"http://127.0.0.1:{m_server.port}", StringComparison.Ordinal).Replace("PORT", m_server.port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        m_server.MapBytes("/here", Encoding.UTF8.GetBytes("arrived"));
        // This path redirects to itself, so the chain ends only through the limit on redirects.
        m_server.Map("/loop", (context, token) => Redirect(context, "/loop"));
        m_server.Map("/start", (context, token) => Redirect(context, Resolve(location)));

        using var request = WebRequest.Get(m_server.Url("/start"));

        Assert.True(await Poll.Until(() => request.isDone));
        if (refusal == null)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal("arrived", request.text);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal(Resolve(refusal), request.error);
            // A refused redirect is a connection error, yet the code of the last answer received
            // is kept.
            Assert.Equal(302, request.responseCode);
        }
    }

    /// <summary>
    /// Closing the response sends the status and Location header with no body. Nothing here is
    /// awaited, so a completed task satisfies the handler's signature.
    /// </summary>
    private static Task Redirect(HttpListenerContext context, string location)
    {
        context.Response.StatusCode = 302;
        context.Response.RedirectLocation = location;
        context.Response.Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// A Content-Length of 5000 announces the excess in the headers, whereas a chunked body has no
    /// stated length and can only be caught by counting bytes. Both are run in memory and to a
    /// file.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task BodyOverTheCap_IsTooLarge_AndLeavesNoFile(bool chunked, bool toFile)
    {
        m_server.Map("/big", async (context, token) =>
        {
            if (chunked)
            {
                context.Response.SendChunked = true;
            }
            else
            {
                context.Response.ContentLength64 = 5000;
            }

            for (int i = 0; i < 5; i++)
            {
                await context.Response.OutputStream.WriteAsync(new byte[1000], token);
                await context.Response.OutputStream.FlushAsync(token);
            }

            context.Response.Close();
        });

        string target = m_folder["big.bin"];
        var options = new WebRequestOptions { maxBodyBytes = 1000, downloadToFile = toFile ? target : null };
        using var request = WebRequest.Get(m_server.Url("/big"), options);

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.TooLarge, request.result);
        Assert.Contains("limit 1000", request.error, StringComparison.Ordinal);
        Assert.Null(request.data);
        // Removal of the partial file may finish slightly after isDone, so this waits up to 2
        // seconds. The remaining names become the failure message.
        Assert.True(await Poll.Until(() => m_folder.Files().Length == 0, TimeSpan.FromSeconds(2)), string.Join(", ", m_folder.Files()));
    }

    [Fact]
    public async Task DownloadToFile_WritesTheWholeBodyAndReplacesTheOldFile()
    {
        byte[] body = Pattern(300_000);
        m_server.MapBytes("/file", body);
        string target = m_folder["sub/file.bin"];
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The old content makes sure the download replaces an existing file instead of failing or
        // appending to it.
        File.WriteAllText(target, "old");

        using var request = WebRequest.Get(m_server.Url("/file"), new WebRequestOptions { downloadToFile = target });

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.data);
        Assert.Equal(body.Length, request.downloadedBytes);
        Assert.Equal(body, File.ReadAllBytes(target));
        // The target must be the only file left, so any temporary file used on the way has to be
        // gone. data is null because the body went to disk.
        Assert.Equal(["sub/file.bin"], m_folder.Files());
    }

    /// <summary>
    /// With a 410 answer the body must go to memory, where text can read it, even though a target
    /// file was given. Otherwise an error page would overwrite a good earlier download.
    /// </summary>
    [Fact]
    public async Task DownloadToFile_WithAnErrorStatus_KeepsTheOldFileAndTheBodyInMemory()
    {
        m_server.MapBytes("/gone", Encoding.UTF8.GetBytes("gone"), status: 410);
        string target = m_folder["file.bin"];
        File.WriteAllText(target, "old");

        using var request = WebRequest.Get(m_server.Url("/gone"), new WebRequestOptions { downloadToFile = target });

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(410, request.responseCode);
        Assert.Equal("gone", request.text);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["file.bin"], m_folder.Files());
    }

    [Fact]
    public async Task DownloadToFile_ThatCannotTakeItsPlace_IsAnErrorNotAHang()
    {
        m_server.MapBytes("/file", [1, 2, 3]);
        string target = m_folder["occupied"];
        // A directory already has the target's name, so the finished body can't be put there. The
        // request must end with an error that names the path and leave the directory in place.
        Directory.CreateDirectory(target);

        using var request = WebRequest.Get(m_server.Url("/file"), new WebRequestOptions { downloadToFile = target });

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains(target, request.error, StringComparison.Ordinal);
        Assert.True(Directory.Exists(target));
        Assert.True(await Poll.Until(() => m_folder.Files().Length == 0, TimeSpan.FromSeconds(2)), string.Join(", ", m_folder.Files()));
    }

    [Fact]
    public async Task ConnectionCutMidBody_IsConnectionError_AndRemovesThePartialFile()
    {
        m_server.Map("/cut", async (context, token) =>
        {
            context.Response.ContentLength64 = 100_000;
            await context.Response.OutputStream.WriteAsync(new byte[1000], token);
            await context.Response.OutputStream.FlushAsync(token);
            // The pause gives the client time to receive the headers and the first 1000 of the
            // promised 100,000 bytes before the connection is cut, which is why the code is 200
            // despite the error.
            await Task.Delay(50, token);
            context.Response.Abort();
        });

        using var request = WebRequest.Get(m_server.Url("/cut"), new WebRequestOptions { downloadToFile = m_folder["cut.bin"] });

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal(200, request.responseCode);
        Assert.True(await Poll.Until(() => m_folder.Files().Length == 0, TimeSpan.FromSeconds(2)), string.Join(", ", m_folder.Files()));
    }

    /// <summary>
    /// No answer ever arrives, so the response code stays 0 and the error carries the text of the
    /// failed connection.
    /// </summary>
    [Fact]
    public async Task RefusedPort_IsConnectionError_WithTheSocketMessage()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x");

        Assert.True(await Poll.Until(() => request.isDone));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("refused", request.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.data);
    }

    /// <summary>
    /// The relative path is expected to fail on its scheme, not as malformed, because .NET on Unix
    /// reads a path with a leading slash as an absolute file URI.
    /// </summary>
    [Theory]
    [InlineData("", "Malformed URL")]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("/relative/path", "scheme 'file'")]
    [InlineData("ftp://127.0.0.1/file", "scheme 'ftp'")]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    public void UnusableUrl_FailsAtOnceWithoutThrowing(string url, string fragment)
    {
        using var request = WebRequest.Get(url);

        // There is no polling: a bad URL must leave the request done, with its completion task
        // finished, by the time Get returns.
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains(fragment, request.error, StringComparison.Ordinal);
        Assert.True(request.completion.IsCompleted);
    }

    [Fact]
    public async Task Abort_EndsAtOnce_AndTheLaterCancellationDoesNotOverwriteIt()
    {
        using var reached = new SemaphoreSlim(0);
        m_server.Map("/hang", async (context, token) =>
        {
            reached.Release();
            await Task.Delay(Timeout.Infinite, token);
        });

        // There is no using here because calling Dispose after Abort is part of the test.
        var request = WebRequest.Get(m_server.Url("/hang"));
        // Waits until the handler has the request, so Abort interrupts an exchange that is really
        // under way and not one still connecting.
        Assert.True(await reached.WaitAsync(TimeSpan.FromSeconds(5)));

        request.Abort();

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.Aborted, request.result);
        Assert.Equal("Request aborted", request.error);
        // The completion task must end normally, not as cancelled or faulted. The continuation
        // turns a timeout or failure into false, so the assertion fails instead of an exception
        // being thrown.
        Assert.True(await request.completion.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(t => t.IsCompletedSuccessfully));
        // Gives the cancelled background work time to report its own end, which must not replace
        // Aborted. The second Abort and the Dispose that follow must not change the result either.
        await Task.Delay(50);
        Assert.Equal(WebRequestResult.Aborted, request.result);
        request.Abort();
        request.Dispose();
        Assert.Equal(WebRequestResult.Aborted, request.result);
    }

    [Fact]
    public async Task Dispose_AbortsARunningRequest_ButLeavesAFinishedOneAlone()
    {
        m_server.Map("/hang", (context, token) => Task.Delay(Timeout.Infinite, token));
        m_server.MapBytes("/ok", [1, 2, 3]);

        var running = WebRequest.Get(m_server.Url("/hang"));
        // Disposal sets the result before it returns, so it is read without polling. A finished
        // request keeps both its result and its data after disposal.
        running.Dispose();
        Assert.Equal(WebRequestResult.Aborted, running.result);

        var finished = WebRequest.Get(m_server.Url("/ok"));
        Assert.True(await Poll.Until(() => finished.isDone));
        finished.Dispose();
        Assert.Equal(WebRequestResult.Success, finished.result);
        Assert.Equal([1, 2, 3], finished.data);
    }

    /// <summary>
    /// Multiples of 31 cut to a byte repeat every 256 positions, so the block number i &gt;&gt; 8
    /// is added: index 0 gives 0 and index 256 gives 1. A block that is lost, doubled or swapped
    /// with its neighbour then shows up in the comparison. The whole pattern repeats after 65,536
    /// bytes.
    /// </summary>
    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)((i * 31) + (i >> 8));
        }

        return bytes;
    }
}
