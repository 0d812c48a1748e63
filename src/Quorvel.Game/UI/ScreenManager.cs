using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Shows the game's full-screen screens, one at a time. The screen catalogue is not part of the game yet, so
/// no name is known and a request to show a screen does nothing.
/// </summary>
public sealed class ScreenManager : ManagerBase
{
    private static ScreenManager? s_instance;

    public static ScreenManager? instance => s_instance;

    public override void Init()
    {
        m_initialized = true;
    }

    /// <summary>Shows the named screen with a one-entry parameter map (none when <paramref name="paramKey"/> is empty).</summary>
    public void SetScreen(string name, string? paramKey, object? paramValue, bool resetNavigation)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        Log.Info($"[ScreenManager] No screen named '{name}'");
    }

    internal static void ResetForTests() => s_instance = null;

    protected override void Awake()
    {
        if (s_instance == null)
        {
            s_instance = this;
        }
    }
}
