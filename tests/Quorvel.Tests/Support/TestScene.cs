using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;

namespace Quorvel.Tests.Support;

/// <summary>
/// An engine host over the shared test window with a layer whose units are window pixels (origin at the
/// bottom-left, y up), so a test places graphics exactly where it then reads them back.
/// </summary>
public sealed class TestScene : IDisposable
{
    private readonly RaylibBackend m_backend;

    public TestScene(RaylibBackend backend)
    {
        m_backend = backend;
        host = new EngineHost(new SharedWindowBackend(backend));
        layer = new Element("Pixels");
        layer.SetParent(host.rootCanvas, worldPositionStays: false);
        Place(layer, 0, 0, backend.windowWidth, backend.windowHeight);
        layer.localScale = new Vector3(1f / host.canvasScale, 1f / host.canvasScale, 1f);
    }

    public EngineHost host { get; }

    public Element layer { get; }

    public (int r, int g, int b) clear => (host.clearColor.rByte, host.clearColor.gByte, host.clearColor.bByte);

    public T Add<T>(float x, float y, float width, float height, Element? parent = null)
        where T : Component, new()
    {
        var e = new Element(typeof(T).Name);
        e.SetParent(parent ?? layer, worldPositionStays: false);
        Place(e, x, y, width, height);
        return e.AddComponent<T>();
    }

    /// <summary>Draws a frame and returns its pixels.</summary>
    public ScreenCapture Capture()
    {
        m_backend.CaptureNextFrame();
        host.Render();
        return m_backend.lastCapture ?? throw new InvalidOperationException("The frame was not captured");
    }

    public void Dispose() => host.Shutdown();

    private static void Place(Element e, float x, float y, float width, float height)
    {
        e.anchorMin = Vector2.Zero;
        e.anchorMax = Vector2.Zero;
        e.pivot = Vector2.Zero;
        e.anchoredPosition = new Vector2(x, y);
        e.sizeDelta = new Vector2(width, height);
    }
}

public static class CaptureExtensions
{
    /// <summary>The pixel whose centre is at (x + ½, y + ½) in y-up window pixels.</summary>
    public static (int r, int g, int b) At(this ScreenCapture capture, int x, int yUp)
    {
        (byte r, byte g, byte b, byte _) = capture.Pixel(x, capture.height - 1 - yUp);
        return (r, g, b);
    }
}
