/*
 * Fills ComponentRegistry with this assembly's component types, and with the setting types an
 * animator's states are built from, through a module initializer that runs before other code of
 * the assembly is used.
 */
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>The components of this assembly that templates name, registered as soon as the assembly is loaded.</summary>
internal static class EngineComponents
{
#pragma warning disable CA2255 // The registry is filled as the assembly loads, before any template can name these types.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentRegistry.Register<Animator>();
        ComponentRegistry.Register<AudioSource>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasGroup>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<Label>();
        ComponentRegistry.Register<MeshGraphic>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<RectMask>();
        ComponentRegistry.Register<Scene>();
        ComponentRegistry.Register<ScrollRect>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.RegisterSettingType<AnimatorState>();
        // The list needs an entry of its own beside its element type: Templates looks up the list
        // type to create the list, then AnimatorState for each JSON object in it, and a missing
        // entry fails the setting.
        ComponentRegistry.RegisterSettingType<List<AnimatorState>>();
    }
}
