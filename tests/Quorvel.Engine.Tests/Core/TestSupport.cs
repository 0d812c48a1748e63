/*
 * Supplies what the engine tests share: a component that journals its lifecycle hooks and a base
 * class that runs each test against a headless host. HostTest installs a memory log, clears the
 * journal and then creates the host; Dispose undoes the shared setup. The log sinks, resource
 * mounts and journal are static, so tests that use them must not overlap in time.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Records every hook into a shared journal so tests can check the order.</summary>
public sealed class HookRecorder : Component
{
    public static readonly List<string> journal = [];

    public string tag = "";

    public Action? onUpdate;

    protected override void Awake() => journal.Add($"{tag}.Awake");

    protected override void OnEnable() => journal.Add($"{tag}.OnEnable");

    protected override void Start() => journal.Add($"{tag}.Start");

    protected override void Update()
    {
        journal.Add($"{tag}.Update");
        // Runs after the entry is written, so whatever the callback journals comes after this
        // Update.
        onUpdate?.Invoke();
    }

    protected override void LateUpdate() => journal.Add($"{tag}.LateUpdate");

    protected override void OnDisable() => journal.Add($"{tag}.OnDisable");

    protected override void OnDestroy() => journal.Add($"{tag}.OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => journal.Add($"{tag}.Pause({paused})");

    protected internal override void OnApplicationQuit() => journal.Add($"{tag}.Quit");
}

/// <summary>A host with a log recorder, torn down at the end of each test.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest()
    {
        log = new MemoryLogSink();
        // The sink is installed before the host is created, so warnings from its startup are
        // recorded too.
        Log.SetSinks(log);
        HookRecorder.journal.Clear();
        host = new HeadlessHost();
    }

    protected HeadlessHost host { get; }

    protected MemoryLogSink log { get; }

    protected Element canvas => host.rootCanvas;

    public virtual void Dispose()
    {
        // The host goes first, while the mounts and the recording log are still in place for its
        // shutdown.
        host.Dispose();
        Resources.ClearMounts();
        Log.SetSinks(new ConsoleLogSink());
        GC.SuppressFinalize(this);
    }

    protected static Element Child(Element parent, string name)
    {
        var e = new Element(name);
        // Passing false keeps the new element's local values instead of preserving its world
        // position.
        e.SetParent(parent, false);
        return e;
    }
}
