using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Reflection;

namespace Quorvel.Tests.Support;

/// <summary>
/// Hears the runtime announce each method it compiles and keeps the reflection-invoke stubs of the program's own
/// types: code made at run time, which a runtime under Wine crashes on once it frees it.
/// </summary>
public sealed class DynamicCodeListener : EventListener
{
    private const string RUNTIME_EVENTS = "Microsoft-Windows-DotNETRuntime";
    private const long JIT_KEYWORD = 0x10;
    private const int DYNAMIC_METHOD = 0x1;
    private const string STUB_PREFIX = "InvokeStub_";

    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(30);

    private readonly List<string> m_stubs = [];

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RUNTIME_EVENTS)
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)JIT_KEYWORD);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || e.PayloadNames == null || e.Payload == null)
        {
            return;
        }

        int flags = e.PayloadNames.IndexOf("MethodFlags");
        int name = e.PayloadNames.IndexOf("MethodName");
        if (flags < 0 || name < 0 || (Convert.ToInt32(e.Payload[flags], System.Globalization.CultureInfo.InvariantCulture) & DYNAMIC_METHOD) == 0)
        {
            return;
        }

        if (e.Payload[name] is string method && method.StartsWith(STUB_PREFIX, StringComparison.Ordinal))
        {
            lock (m_stubs)
            {
                m_stubs.Add(method);
            }
        }
    }

    /// <summary>
    /// The stubs made for the program's types since this listener started. The events arrive late, so a stub of
    /// the listener's own is made last and waited for: once it is heard, everything compiled before it has been.
    /// </summary>
    public IReadOnlyList<string> StubsSinceStart()
    {
        PropertyInfo marker = typeof(Marker).GetProperty(nameof(Marker.value))!;
        var target = new Marker();
        for (int i = 0; i < 8; i++)
        {
            marker.SetValue(target, i);
        }

        string markerStub = $"{STUB_PREFIX}{nameof(Marker)}.set_{nameof(Marker.value)}";
        var ownTypes = new HashSet<string>(
            new[] { typeof(Quorvel.Engine.Component).Assembly, typeof(Quorvel.Game.Loader).Assembly, typeof(Program).Assembly }
                .SelectMany(a => a.GetTypes()).Select(t => t.Name),
            StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (m_stubs)
            {
                if (m_stubs.Contains(markerStub))
                {
                    return m_stubs
                        .Where(s => s.IndexOf('.', StringComparison.Ordinal) is int dot and > 0 && ownTypes.Contains(s[STUB_PREFIX.Length..dot]))
                        .Distinct(StringComparer.Ordinal)
                        .Order(StringComparer.Ordinal)
                        .ToArray();
                }
            }

            if (clock.Elapsed > WAIT)
            {
                throw new TimeoutException($"The runtime's compilation events did not arrive within {WAIT.TotalSeconds} s");
            }

            Thread.Sleep(20);
        }
    }

    private sealed class Marker
    {
        public int value { get; set; }
    }
}
