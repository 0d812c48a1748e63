using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;

namespace Quorvel.Desktop;

/// <summary>
/// The autoplayer's hand in the window: each frame it lets the autoplayer decide and lays its pointer over
/// the real mouse. In a scene without the game's screens it looks for the puzzle showcase and solves that.
/// </summary>
public sealed class AutoPlayInput : IInputInjector
{
    // Frames between looks for a showcase while there is nothing to play.
    private const int SEARCH_INTERVAL = 30;

    private readonly float m_fixedStep;
    private int m_searchCountdown;

    /// <param name="player">The autoplayer to drive.</param>
    /// <param name="fixedStep">Seconds each frame counts as, for runs that must not depend on the machine; 0 uses the frame's own time.</param>
    public AutoPlayInput(AutoPlayer player, float fixedStep = 0f)
    {
        ArgumentNullException.ThrowIfNull(player);
        this.player = player;
        m_fixedStep = fixedStep;
    }

    public AutoPlayer player { get; }

    /// <summary>The autoplayer of <c>--autoplay</c>: the whole game, played on its own.</summary>
    public static AutoPlayInput ForGame() => new(new AutoPlayer { gameMode = true, playing = true });

    public void Apply(InputState input, int windowHeight)
    {
        if (player.gameMode && player.puzzle == null && ScreenManager.instance == null && --m_searchCountdown <= 0)
        {
            m_searchCountdown = SEARCH_INTERVAL;
            player.puzzle = FindShowcase();
        }

        player.Update(m_fixedStep > 0f ? m_fixedStep : Time.unscaledDeltaTime);
        player.Apply(input);
    }

    private static PuzzleStage? FindShowcase()
    {
        EngineHost? host = EngineHost.current;
        if (host == null)
        {
            return null;
        }

        IReadOnlyList<Element> roots = host.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponentInChildren<PuzzleShowcase>() is { stage: { } stage })
            {
                return stage;
            }
        }

        return null;
    }
}
