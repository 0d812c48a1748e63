/*
 * Answers HTTP requests on the loopback interface from handlers that tests register by path. The
 * constructor picks a port, starts the listener and launches AcceptLoop, which gives each request
 * its own Handle task so that a slow answer does not hold up the next one. Handle looks up the
 * route, runs it with the stop token, then closes or aborts the response. Dispose cancels that
 * token, which ends paused or held answers, and closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Game.Tests;

/// <summary>A bundle server on 127.0.0.1 at a free port; each path is answered by its registered handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly CancellationTokenSource m_stop = new();
    private readonly Dictionary<string, Func<HttpListenerContext, CancellationToken, Task>> m_routes = new(StringComparer.Ordinal);
    private readonly Task m_loop;
    private int m_requests;

    public LoopbackServer()
    {
        port = FreePort();
        m_listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        m_listener.Start();
        m_loop = Task.Run(AcceptLoop);
    }

    public int port { get; }

    public string address => $"http://127.0.0.1:{port}";

    /// <summary>
    /// Counts a request as its handling begins, including one that gets a 404. Pool threads raise
    /// the counter, hence the volatile read.
    /// </summary>
    public int requests => Volatile.Read(ref m_requests);

    /// <summary>Serves the bytes in chunks with a short pause between them, so progress shows partial values.</summary>
    public void Serve(string path, byte[] body, int chunks = 4, int pauseMs = 30) => Route(path, async (response, stop) =>
    {
        response.ContentLength64 = body.Length;
        // Rounds up, so no more than the requested number of chunks is sent: 10 bytes in 4 chunks
        // gives a size of 3 and writes of 3, 3, 3 and 1.
        int size = Math.Max(1, (body.Length + chunks - 1) / chunks);
        for (int offset = 0; offset < body.Length; offset += size)
        {
            await response.OutputStream.WriteAsync(body.AsMemory(offset, Math.Min(size, body.Length - offset)), stop);
            await response.OutputStream.FlushAsync(stop);
            await Task.Delay(pauseMs, stop);
        }
    });

    /// <summary>Sends headers and a first chunk, then holds the rest until the gate opens (or the server stops).</summary>
    public void ServeHeld(string path, byte[] body, Task gate) => Route(path, async (response, stop) =>
    {
        response.ContentLength64 = body.Length;
        // Needs a body of at least one byte. The full length is already declared, so the client
        // sees an incomplete download while the gate is shut.
        await response.OutputStream.WriteAsync(body.AsMemory(0, 1), stop);
        await response.OutputStream.FlushAsync(stop);
        await gate.WaitAsync(stop);
        await response.OutputStream.WriteAsync(body.AsMemory(1), stop);
    });

    public void Route(string path, Func<HttpListenerResponse, CancellationToken, Task> handler) =>
        RouteRequest(path, (context, stop) => handler(context.Response, stop));

    /// <summary>A handler that also reads the request (its headers and body).</summary>
    public void RouteRequest(string path, Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        lock (m_routes)
        {
            // Registering a path again replaces its handler. The lock is shared with the lookup in
            // Handle, so routes can be added while requests arrive.
            m_routes[path] = handler;
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Close();
        try
        {
            m_loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener; how it ends does not matter here.
        }

        m_stop.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; the probe is released on return so that the
        // listener can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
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
                // Closing the listener makes the pending call throw, which is how the loop
                // normally ends.
                return;
            }

            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        Interlocked.Increment(ref m_requests);
        Func<HttpListenerContext, CancellationToken, Task>? handler;
        lock (m_routes)
        {
            // AbsolutePath leaves out the query string, so a request for "/a?x=1" finds the route
            // "/a".
            m_routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
        }

        HttpListenerResponse response = context.Response;
        try
        {
            if (handler == null)
            {
                response.StatusCode = 404;
            }
            else
            {
                await handler(context, m_stop.Token);
            }

            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // Reached when the client leaves or the server stops in mid-answer. Headers may
            // already be out, so the connection is dropped rather than completed.
            response.Abort();
        }
    }
}
