/*
 * Makes the tests' own component classes known to the engine's registry, so that JSON templates in
 * fixtures can create them by type name.
 */
using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Game.Tests.Analytics;
using Quorvel.Game.Tests.App;
using Quorvel.Game.Tests.Store;
using Quorvel.Game.Tests.UI;

namespace Quorvel.Game.Tests;

/// <summary>The test components that fixtures name in templates, registered as the test assembly loads.</summary>
internal static class TestComponents
{
#pragma warning disable CA2255 // Registered before any fixture instantiates a template.
    /// <summary>
    /// The runtime calls this once, before other code in the test assembly runs, so no test has to
    /// call it.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // ControlComponentTests, for instance, builds a RecordingDropdown through "$type", which
        // relies on its line here.
        ComponentRegistry.Register<FailingPurchaseHandler>();
        ComponentRegistry.Register<FakeMobileAds>();
        ComponentRegistry.Register<JournalPopup>();
        ComponentRegistry.Register<JournalScreen>();
        ComponentRegistry.Register<LevelEventRecorder>();
        ComponentRegistry.Register<RecordingDropdown>();
        ComponentRegistry.Register<RecordingLogger>();
        ComponentRegistry.Register<RecordingManager>();
        ComponentRegistry.Register<ShyPopup>();
        ComponentRegistry.Register<SlidingScreen>();
        ComponentRegistry.Register<ThrowingLogger>();
    }
}
