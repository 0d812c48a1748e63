/*
 * Compares the component types found by reflection in the engine, game and program assemblies with
 * those in ComponentRegistry, and lists by name the ones that are absent.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

/// <summary>Templates find components through the registry alone, so every component the program defines must be in it.</summary>
[Collection(WindowCollection.NAME)]
public sealed class ComponentRegistryTests
{
    [Fact]
    public void Every_component_type_of_the_program_is_registered()
    {
        Assembly[] assemblies = [typeof(Component).Assembly, typeof(Quorvel.Game.Loader).Assembly, typeof(Program).Assembly];
        foreach (Assembly assembly in assemblies)
        {
            // Naming a type with typeof does not run its module's initializer, so it is forced
            // here before the registry is read. An initializer that has already run is not run
            // again.
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        }

        var registered = new HashSet<Type>(ComponentRegistry.componentTypes);
        string[] missing = assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !registered.Contains(t))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Empty(missing);
    }
}
