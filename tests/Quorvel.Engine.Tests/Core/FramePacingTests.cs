using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>The deadlines the host asks the backend to sleep to, on a clock the test moves by hand.</summary>
public sealed class FramePacingTests : IDisposable
{
    /// <summary>Polling costs a millisecond, every wait wakes a little late, and a frame can be made slow.</summary>
    private sealed class SleepyBackend : EngineBackend
    {
        public const double POLL_SECONDS = 0.001;
        public const double LATE_WAKE_SECONDS = 0.0003;

        public double now = 10.0;
        public double nextFrameWork;
        public readonly List<double> deadlines = [];

        public override int windowWidth => 100;

        public override int windowHeight => 100;

        public override double GetTime() => now;

        public override void PollInput(InputState input) => now += POLL_SECONDS;

        public override void Render(DrawList list)
        {
        }

        public override void WaitUntil(double time)
        {
            now += nextFrameWork;
            nextFrameWork = 0;
            deadlines.Add(time);
            if (time > now)
            {
                now = time + LATE_WAKE_SECONDS;
            }
        }
    }

    private readonly SleepyBackend m_backend = new();
    private readonly EngineHost m_host;

    public FramePacingTests()
    {
        m_host = new EngineHost(m_backend);
    }

    public void Dispose() => m_host.Dispose();

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_host.RunFrame();
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Deadlines_are_whole_periods_apart_however_late_each_wait_wakes(int rate)
    {
        Application.targetFrameRate = rate;
        Run(300);

        // Neither the poll nor the late wake-ups accumulate: the average rate is the target.
        List<double> d = m_backend.deadlines;
        for (int i = 1; i < d.Count; i++)
        {
            Assert.Equal(1.0 / rate, d[i] - d[i - 1], 9);
        }
    }

    [Fact]
    public void A_slow_frame_starts_the_schedule_anew_instead_of_rushing_to_catch_up()
    {
        Application.targetFrameRate = 60;
        Run(10);
        m_backend.nextFrameWork = 0.2;
        Run(1);
        double afterSlow = m_backend.now;
        Run(3);

        // Every frame after the slow one still waits a whole period from its start.
        List<double> d = m_backend.deadlines;
        Assert.True(d[^3] > afterSlow, "the first frame after the slow one has a deadline ahead of it");
        Assert.Equal(1.0 / 60, d[^1] - d[^2], 9);
    }

    [Fact]
    public void A_frame_a_little_late_is_made_up_by_the_next_one()
    {
        Application.targetFrameRate = 60;
        Run(10);
        m_backend.nextFrameWork = 0.020;
        Run(2);

        // The late frame's successor keeps the old schedule, so the second after it is on time again.
        List<double> d = m_backend.deadlines;
        Assert.Equal(2.0 / 60, d[^1] - d[^3], 9);
    }

    [Fact]
    public void No_frame_rate_means_sixty()
    {
        Application.targetFrameRate = 0;
        Run(5);
        Assert.Equal(1.0 / EngineHost.DEFAULT_FRAME_RATE, m_backend.deadlines[^1] - m_backend.deadlines[^2], 9);
    }
}
