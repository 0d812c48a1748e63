using System.Net;
using System.Net.Sockets;

namespace Quorvel.Engine.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 at a free port, answering each request with the handler registered for its path.
/// Handlers get a token that fires when the server is disposed, so a stalling handler never outlives its test.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Dictionary<string, Func<HttpListenerContext, CancellationToken, Task>> m_routes = new(StringComparer.Ordinal);
    private readonly Task m_loop;
    private int m_requestCount;

    public LoopbackHttpServer()
    {
        // Another process may take the port between probing and binding; try a few.
        for (int attempt = 0; ; attempt++)
        {
            port = FreePort();
            m_listener = new HttpListener();
            m_listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                m_listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                m_listener.Close();
            }
        }

        m_loop = Task.Run(AcceptLoop);
    }

    public int port { get; }

    public int requestCount => Volatile.Read(ref m_requestCount);

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    public void Map(string path, Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        lock (m_routes)
        {
            m_routes[path] = handler;
        }
    }

    /// <summary>Answers with a fixed status and body, declaring its length.</summary>
    public void MapBytes(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        Map(path, async (context, token) =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body, token);
            context.Response.Close();
        });

    /// <summary>A port on which nothing listens (it was free a moment ago), for refused connections.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int free = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return free;
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Close();
        m_loop.Wait(TimeSpan.FromSeconds(5));
        m_stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref m_requestCount);
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        Func<HttpListenerContext, CancellationToken, Task>? handler;
        lock (m_routes)
        {
            m_routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
        }

        try
        {
            if (handler == null)
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }

            await handler(context, m_stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away or the server is shutting down.
            try
            {
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
