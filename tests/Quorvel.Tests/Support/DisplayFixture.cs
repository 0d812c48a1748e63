using System.Collections.Concurrent;
using Quorvel.Desktop;
using Quorvel.Engine;

namespace Quorvel.Tests.Support;

/// <summary>
/// Everything that opens a window, or touches the test process's own game state, shares one display and runs one
/// test at a time.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string NAME = "Window";
}

/// <summary>
/// The Windows build under Wine: only other processes, on a display of its own, so it runs beside the window
/// collection instead of after it (a window without focus sleeps, so the two must not share a display).
/// </summary>
[CollectionDefinition(NAME)]
public sealed class WineCollection : ICollectionFixture<PrivateDisplayFixture>
{
    public const string NAME = "Wine";
}

/// <summary>A private Xvfb where one can be started, else the display in DISPLAY.</summary>
public sealed class PrivateDisplayFixture : IDisposable
{
    private readonly Lazy<VirtualDisplay> m_display = new(() => VirtualDisplay.FindOnPath("Xvfb") != null ? VirtualDisplay.StartXvfb() : VirtualDisplay.Open());

    public string display => m_display.Value.display;

    public void Dispose()
    {
        if (m_display.IsValueCreated)
        {
            m_display.Value.Dispose();
        }
    }
}

/// <summary>
/// The display for the window tests, and on demand one raylib window inside the test process. raylib keeps
/// its GL context on the thread that opened the window, so all work on it goes through that thread.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Lazy<VirtualDisplay> m_display = new(VirtualDisplay.Open);
    private RaylibThread? m_thread;

    public string display => m_display.Value.display;

    /// <summary>The in-process window (opened on first use), 400 × 600 pixels.</summary>
    public RaylibThread window
    {
        get
        {
            if (m_thread == null)
            {
                m_display.Value.UseInThisProcess();
                m_thread = new RaylibThread();
            }

            return m_thread;
        }
    }

    public void Dispose()
    {
        m_thread?.Dispose();
        if (m_display.IsValueCreated)
        {
            m_display.Value.Dispose();
        }
    }
}

/// <summary>A thread that owns a raylib window and runs work on it.</summary>
public sealed class RaylibThread : IDisposable
{
    public const int WIDTH = 400;
    public const int HEIGHT = 600;

    private readonly BlockingCollection<Action> m_work = [];
    private readonly Thread m_thread;
    private readonly string m_dataFolder = Directory.CreateTempSubdirectory("quorvel-window-").FullName;
    private RaylibBackend? m_backend;
    private Exception? m_startError;

    public RaylibThread()
    {
        using var ready = new ManualResetEventSlim();
        m_thread = new Thread(() => Loop(ready)) { IsBackground = true, Name = "raylib" };
        m_thread.Start();
        ready.Wait();
        if (m_startError != null)
        {
            throw new InvalidOperationException("The test window did not open", m_startError);
        }
    }

    public RaylibBackend backend => m_backend!;

    /// <summary>Runs on the window's thread and returns what the work returned (or throws what it threw).</summary>
    public T Invoke<T>(Func<RaylibBackend, T> work)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        m_work.Add(() =>
        {
            try
            {
                result = work(m_backend!);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (error != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }

        return result;
    }

    public void Invoke(Action<RaylibBackend> work) => Invoke(b =>
    {
        work(b);
        return 0;
    });

    public void Dispose()
    {
        Invoke(b => b.Shutdown());
        m_work.CompleteAdding();
        m_thread.Join(TimeSpan.FromSeconds(10));
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Loop(ManualResetEventSlim ready)
    {
        try
        {
            m_backend = new RaylibBackend(new RaylibWindowOptions
            {
                dataFolder = m_dataFolder,
                width = WIDTH,
                height = HEIGHT,
                vsync = false,
                msaa = 0,
                rememberWindow = false,
                audio = false,
            });
        }
        catch (Exception e)
        {
            m_startError = e;
        }
        finally
        {
            ready.Set();
        }

        if (m_startError != null)
        {
            return;
        }

        foreach (Action work in m_work.GetConsumingEnumerable())
        {
            work();
        }
    }
}

/// <summary>
/// Lets tests build engine hosts over the shared window: the host's shutdown must not close a window that
/// the next test still needs.
/// </summary>
public sealed class SharedWindowBackend : EngineBackend
{
    private readonly RaylibBackend m_inner;

    public SharedWindowBackend(RaylibBackend inner)
    {
        m_inner = inner;
    }

    public override int windowWidth => m_inner.windowWidth;

    public override int windowHeight => m_inner.windowHeight;

    public override float dpi => m_inner.dpi;

    public override bool focused => true;

    public override IAudioDevice audio => m_inner.audio;

    public override double GetTime() => m_inner.GetTime();

    public override void PollInput(InputState input) => m_inner.PollInput(input);

    public override void Render(DrawList list) => m_inner.Render(list);

    public override void Render(DrawList list, FrameDamage damage) => m_inner.Render(list, damage);

    public override bool redrawRequired => m_inner.redrawRequired;

    // Paced as the game is: frames that draw nothing would otherwise race through real-time animations.
    public override void WaitUntil(double time) => m_inner.WaitUntil(time);

    public override void ReleaseTexture(Engine.Texture2D texture) => m_inner.ReleaseTexture(texture);
}
