using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Showcase;

namespace Quorvel;

/// <summary>The components of this assembly that templates name, registered as soon as the assembly is loaded.</summary>
internal static class ProgramComponents
{
#pragma warning disable CA2255 // The registry is filled as the assembly loads, before any template can name these types.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentRegistry.Register<PuzzleShowcase>();
        ComponentRegistry.Register<ShowcaseButton>();
        ComponentRegistry.Register<ShowcaseMesh>();
    }
}
