namespace Quorvel.Engine;

/// <summary>What a host needs from the platform: a window (or a stand-in), input, a clock and drawing.</summary>
public abstract class EngineBackend
{
    public abstract int windowWidth { get; }

    public abstract int windowHeight { get; }

    /// <summary>Dots per inch of the display; 96 when the platform cannot tell.</summary>
    public virtual float dpi => 96f;

    /// <summary>False while the window is minimised or has lost focus.</summary>
    public virtual bool focused => true;

    public virtual bool closeRequested => false;

    /// <summary>Monotonic seconds.</summary>
    public abstract double GetTime();

    /// <summary>Fills this frame's device state.</summary>
    public abstract void PollInput(InputState input);

    public abstract void Render(DrawList list);

    /// <summary>
    /// Draws a frame that differs from the one this backend drew last only inside <paramref name="damage"/> (empty:
    /// not at all, present it again). A backend that keeps no frame of its own draws the whole list.
    /// </summary>
    public virtual void Render(DrawList list, FrameDamage damage) => Render(list);

    /// <summary>True when the next frame must be drawn even if it matches the one on screen (a screenshot waits).</summary>
    public virtual bool redrawRequired => false;

    /// <summary>Waits until the given time on the backend's clock (frame pacing); headless returns at once.</summary>
    public virtual void WaitUntil(double time)
    {
    }

    /// <summary>Called while the application sits in the background, instead of running frames.</summary>
    public virtual void IdleInBackground()
    {
    }

    /// <summary>Shows a mouse cursor; the host calls it only when the wanted cursor changes.</summary>
    public virtual void SetCursor(CursorShape shape)
    {
    }

    public virtual void ReleaseTexture(Texture2D texture)
    {
    }

    public virtual IAudioDevice audio { get; } = new SilentAudioDevice();

    public virtual void Shutdown()
    {
    }
}
