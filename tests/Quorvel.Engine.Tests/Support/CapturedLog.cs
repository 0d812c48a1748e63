namespace Quorvel.Engine.Tests;

/// <summary>Records log lines for the duration of a test, next to the usual sinks.</summary>
internal sealed class CapturedLog : IDisposable
{
    public CapturedLog()
    {
        Log.AddSink(sink);
    }

    public MemoryLogSink sink { get; } = new();

    public bool HasWarning(params string[] fragments) =>
        sink.lines.Any(l => l.level == LogLevel.Warning && fragments.All(f => l.message.Contains(f, StringComparison.Ordinal)));

    public int warningCount => sink.lines.Count(l => l.level == LogLevel.Warning);

    public void Dispose() => Log.RemoveSink(sink);
}
