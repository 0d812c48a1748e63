/*
 * Tests how InitializationManager starts the managers of a loaded scene, either spread over frames
 * by Init or at once by InitAll. LoadMain mounts a scene written as JSON, loads it and returns the
 * manager; a test then calls Init and steps the host, or calls InitAll, and reads progress, done
 * and the shared list RecordingManager.order. That list is static, so the constructor empties it
 * before a test. Failures, destroyed or inactive managers, duplicates and the sort function are
 * covered too.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

/// <summary>A manager that writes down when it was initialised.</summary>
public sealed class RecordingManager : ManagerBase
{
    /// <summary>
    /// Names in the order Init was called, shared by the instances of all scenes. It must be
    /// cleared between tests or earlier names would remain.
    /// </summary>
    public static readonly List<string> order = [];

    public bool fail;

    /// <summary>
    /// Stays -1 until Init runs, so a manager that was passed over can be told apart.
    /// </summary>
    public int frameOfInit = -1;

    public override void Init()
    {
        // Recorded before the failure below, so a manager that throws still shows that its turn
        // came. It is then left with m_initialized unset.
        order.Add(name);
        frameOfInit = Time.frameCount;
        if (fail)
        {
            throw new InvalidOperationException("boom");
        }

        m_initialized = true;
    }
}

public sealed class InitializationManagerTests : GameTest
{
    public InitializationManagerTests()
    {
        RecordingManager.order.Clear();
    }

    private InitializationManager LoadMain(string managers)
    {
        // The fragment follows a comma, so it must hold at least one object for the JSON to stay
        // valid; a test without managers passes an empty node.
        Resources.Mount("Scenes/Main.json", $$"""
            {
              "name": "Main",
              "children": [
                { "name": "InitializationManager", "components": [ { "$type": "InitializationManager" } ] },
                {{managers}}
              ]
            }
            """);
        // The value is discarded: the property is read so that the host exists before the scene is
        // loaded.
        _ = host;
        SceneManager.LoadScene("Main", LoadSceneMode.Additive);
        return InitializationManager.instance!;
    }

    /// <summary>
    /// Builds one scene node. The extra text goes in front of "components" and has to bring its own
    /// trailing comma.
    /// </summary>
    private static string Manager(string name, int priority, string extra = "") =>
        $$"""{ "name": "{{name}}", {{extra}} "components": [ { "$type": "RecordingManager", "m_initializationPriority": {{priority}} } ] }""";

    [Fact]
    public void Managers_are_initialised_one_per_frame_in_ascending_priority()
    {
        InitializationManager manager = LoadMain(string.Join(",", Manager("Screens", 30), Manager("Strings", 10), Manager("Sounds", 20)));
        int raised = 0;
        InitializationManager.OnManagersInitialized += () => raised++;

        // Init only prepares the run; the first manager is initialised by the first step.
        manager.Init();
        Assert.True(manager.initializing);
        Assert.Equal(0f, manager.progress);

        var progress = new List<float>();
        // One step for each of the three managers and one more, which shows that progress stays at
        // 1 and the event is not raised again.
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            progress.Add(manager.progress);
        }

        Assert.Equal(["Strings", "Sounds", "Screens"], RecordingManager.order);
        Assert.Equal([1f / 3f, 2f / 3f, 1f, 1f], progress);
        Assert.True(manager.done);
        Assert.Equal(1, raised);

        RecordingManager[] managers = host.rootCanvas.GetComponentsInChildren<RecordingManager>();
        // Three different frame numbers prove that no two managers shared a frame.
        Assert.Equal(3, managers.Select(m => m.frameOfInit).Distinct().Count());
        Assert.All(managers, m => Assert.True(m.initialized));
    }

    [Fact]
    public void Without_managers_one_frame_finishes()
    {
        InitializationManager manager = LoadMain("""{ "name": "Empty" }""");

        manager.Init();
        Assert.Equal(0f, manager.progress);
        host.Step();

        Assert.True(manager.done);
        Assert.Equal(1f, manager.progress);
    }

    [Fact]
    public void Init_and_InitAll_do_nothing_unless_idle()
    {
        InitializationManager manager = LoadMain(string.Join(",", Manager("A", 1), Manager("B", 2)));

        manager.Init();
        host.Step();
        manager.Init();
        manager.InitAll();
        Assert.Equal(["A"], RecordingManager.order);

        // The two steps initialise B and finish the run. A repeated InitAll would now add names to
        // the list, so an unchanged list shows that a finished manager ignores it.
        host.Step(2);
        manager.InitAll();
        Assert.Equal(["A", "B"], RecordingManager.order);
    }

    [Fact]
    public void InitAll_finishes_within_the_call()
    {
        // Listed in the scene against their priorities, so the result cannot come from document
        // order.
        InitializationManager manager = LoadMain(string.Join(",", Manager("B", 2), Manager("A", 1)));
        int raised = 0;
        InitializationManager.OnManagersInitialized += () => raised++;

        manager.InitAll();

        Assert.True(manager.done);
        Assert.Equal(["A", "B"], RecordingManager.order);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_destroyed_manager_is_skipped_but_its_turn_counts()
    {
        InitializationManager manager = LoadMain(string.Join(",", Manager("A", 1), Manager("B", 2), Manager("C", 3)));
        manager.Init();
        // Destroyed after Init, when the total is already three. Two steps therefore give 2/3
        // although A alone was initialised.
        host.rootCanvas.Find("Main/B")!.Destroy();

        host.Step(2);
        Assert.Equal(2f / 3f, manager.progress);
        host.Step(2);

        Assert.Equal(["A", "C"], RecordingManager.order);
        Assert.True(manager.done);
    }

    [Fact]
    public void A_failing_manager_is_reported_and_does_not_stall_the_others()
    {
        InitializationManager manager = LoadMain(string.Join(",", Manager("A", 1), Manager("B", 2)));
        // The first in line fails, so B appears in the list only if the exception was caught. The
        // log names the component type, not the scene object "A".
        host.rootCanvas.Find("Main/A")!.GetComponent<RecordingManager>()!.fail = true;

        manager.Init();
        host.Step(3);

        Assert.True(manager.done);
        Assert.Equal(["A", "B"], RecordingManager.order);
        Assert.True(log.Contains(LogLevel.Error, "RecordingManager failed to initialise"));
    }

    [Fact]
    public void Inactive_managers_are_not_collected()
    {
        // Priority 0 would put "Off" in front of A if it were collected.
        InitializationManager manager = LoadMain(string.Join(",", Manager("A", 1), Manager("Off", 0, "\"active\": false,")));

        manager.InitAll();

        Assert.Equal(["A"], RecordingManager.order);
    }

    [Fact]
    public void A_second_instance_destroys_itself()
    {
        InitializationManager first = LoadMain("""{ "name": "Second", "components": [ { "$type": "InitializationManager" } ] }""");
        // The duplicate must be gone after one frame, and the instance that came first in the
        // scene keeps its place.
        host.Step();

        Assert.Same(first, InitializationManager.instance);
        Assert.Equal("InitializationManager", first.name);
        Assert.Null(host.rootCanvas.Find("Main/Second"));
        Assert.Single(host.rootCanvas.GetComponentsInChildren<InitializationManager>());
    }

    [Fact]
    public void Sort_orders_by_priority_and_ignores_missing_managers()
    {
        LoadMain(string.Join(",", Manager("A", 5), Manager("B", 9)));
        RecordingManager a = host.rootCanvas.Find("Main/A")!.GetComponent<RecordingManager>()!;
        RecordingManager b = host.rootCanvas.Find("Main/B")!.GetComponent<RecordingManager>()!;

        // The sign alone matters, as for a Comparison delegate. A null on either side compares as
        // equal instead of throwing.
        Assert.True(ManagerBase.Sort(a, b) < 0);
        Assert.True(ManagerBase.Sort(b, a) > 0);
        Assert.Equal(0, ManagerBase.Sort(a, a));
        Assert.Equal(0, ManagerBase.Sort(a, null));
        Assert.Equal(0, ManagerBase.Sort(null, b));
    }
}
