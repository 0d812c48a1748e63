/*
 * Translates text events from animation clips into typed C# events. OnAnimationEvent splits the
 * name at the first colon, parses the argument where a number is needed and calls the matching
 * public Trigger method, which code can also call directly.
 */
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Forwards the named events of the element's keyframed clips to code. A clip event named "TriggerEvent",
/// "TriggerIntEvent:3", "TriggerFloatEvent:0.5" or "TriggerStringEvent:text" raises the matching event.
/// </summary>
public sealed class AnimationEventDispatcher : Component
{
    public event Action? OnEvent;

    public event Action<int>? OnIntEvent;

    public event Action<float>? OnFloatEvent;

    public event Action<string>? OnStringEvent;

    public void TriggerEvent() => OnEvent?.Invoke();

    public void TriggerIntEvent(int value) => OnIntEvent?.Invoke(value);

    public void TriggerFloatEvent(float value) => OnFloatEvent?.Invoke(value);

    public void TriggerStringEvent(string value) => OnStringEvent?.Invoke(value);

    protected override void OnAnimationEvent(string eventName)
    {
        // Only the first colon separates, so "TriggerStringEvent:a:b" passes on "a:b"; with no
        // colon the argument is empty.
        int colon = eventName.IndexOf(':', StringComparison.Ordinal);
        string method = colon < 0 ? eventName : eventName[..colon];
        string argument = colon < 0 ? "" : eventName[(colon + 1)..];
        switch (method)
        {
            // The names come from nameof and are compared with case, so renaming a Trigger method
            // also changes the event name that clips must use.
            case nameof(TriggerEvent):
                TriggerEvent();
                break;
            // An argument that does not parse fails the case's condition and the event is ignored.
            // The invariant culture keeps "0.5" readable on devices that use a decimal comma.
            case nameof(TriggerIntEvent) when int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                TriggerIntEvent(i);
                break;
            case nameof(TriggerFloatEvent) when float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                TriggerFloatEvent(f);
                break;
            case nameof(TriggerStringEvent):
                TriggerStringEvent(argument);
                break;
        }
    }
}
