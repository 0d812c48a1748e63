/*
 * Registers the components and the one setting type that fixture templates refer to, from a module
 * initializer. The runtime runs it before other code in this assembly gets going, so no fixture
 * has to call it.
 */
using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Tests;

/// <summary>The test components that fixtures name in templates, registered as the test assembly loads.</summary>
internal static class TestComponents
{
#pragma warning disable CA2255 // Registered before any fixture instantiates a template.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // A component missing from this list is not registered here, so a new one used in a
        // template needs a line of its own.
        ComponentRegistry.Register<Box>();
        ComponentRegistry.Register<EventListener>();
        ComponentRegistry.Register<HideOnAwake>();
        ComponentRegistry.Register<HookRecorder>();
        ComponentRegistry.Register<PointerProbe>();
        ComponentRegistry.Register<SetterProbe>();
        ComponentRegistry.Register<TemplateSettings>();
        ComponentRegistry.Register<Wobble>();
        ComponentRegistry.RegisterSettingType<List<int>>();
    }
}
