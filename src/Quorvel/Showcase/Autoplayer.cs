using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Showcase;

/// <summary>
/// Plays pieces through the mouse: for each queued move it presses on the piece's first tile, looks where
/// the lifted piece ended up, drags it in even steps until that tile lies over the target cell and lets go.
/// It drives the same device input a player's hand does, so every pointer rule of the game applies.
/// </summary>
public sealed class Autoplayer : IInputInjector
{
    private enum Phase
    {
        Idle,
        Hover,
        Press,
        Drag,
        Release,
    }

    private readonly Queue<Move> m_moves = new();
    private readonly PuzzleStage m_stage;
    private Phase m_phase;
    private Move m_current;
    private Vector2 m_pointer = new(-1f, -1f);
    private Vector2 m_from;
    private Vector2 m_to;
    private int m_step;
    private int m_tile;

    public Autoplayer(PuzzleStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        m_stage = stage;
    }

    /// <summary>One drag: a piece, the cell its first tile goes to, and how many frames the drag takes.</summary>
    public readonly record struct Move(Piece piece, Vector2Int cell, int steps);

    /// <summary>True when every queued move has been played.</summary>
    public bool finished => m_phase == Phase.Idle && m_moves.Count == 0;

    /// <summary>How many moves were played to the end (released).</summary>
    public int played { get; private set; }

    public void Enqueue(Piece piece, Vector2Int cell, int steps = 20) => m_moves.Enqueue(new Move(piece, cell, Math.Max(1, steps)));

    /// <summary>Every piece of the stage, in order, onto its own place.</summary>
    public void EnqueueSolution(int steps = 20)
    {
        foreach (Piece piece in m_stage.pieces)
        {
            if (!piece.isInCorrectPose)
            {
                Enqueue(piece, piece.properties.board, steps);
            }
        }
    }

    public void Apply(InputState input, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool button = false;
        switch (m_phase)
        {
            case Phase.Idle:
                if (m_moves.Count > 0)
                {
                    m_current = m_moves.Dequeue();

                    // A piece still flying back to the tray is pressed once it has landed.
                    if (m_current.piece == null || m_current.piece.animating)
                    {
                        m_moves.Enqueue(m_current);
                        break;
                    }

                    m_tile = GrabbableTile(m_current.piece);
                    m_pointer = PuzzleStage.TileScreenPoint(m_current.piece, m_tile);
                    m_phase = Phase.Hover;
                }

                break;
            case Phase.Hover:
                button = true;
                m_phase = Phase.Press;
                break;
            case Phase.Press:
                // The press has lifted the piece: drag so that the pressed tile ends on its cell's centre.
                button = true;
                m_from = m_pointer;
                Vector2Int cell = m_current.cell + m_current.piece.properties.tileOffsets[m_tile];
                m_to = m_pointer + (m_stage.CellScreenPoint(cell) - PuzzleStage.TileScreenPoint(m_current.piece, m_tile));
                m_step = 0;
                m_phase = Phase.Drag;
                break;
            case Phase.Drag:
                button = true;
                m_step++;
                m_pointer = Vector2.Lerp(m_from, m_to, m_step / (float)m_current.steps);
                if (m_step >= m_current.steps)
                {
                    m_phase = Phase.Release;
                }

                break;
            case Phase.Release:
                m_phase = Phase.Idle;
                played++;
                break;
        }

        input.mousePosition = m_pointer;
        input.SetMouseButton(0, button);
    }

    /// <summary>
    /// The first tile whose centre the pointer would hit on this piece: the enlarged hotspots of pieces made
    /// later can lie over a small piece's tiles in a crowded tray.
    /// </summary>
    private static int GrabbableTile(Piece piece)
    {
        EngineHost? host = EngineHost.current;
        if (host == null)
        {
            return 0;
        }

        for (int i = 0; i < piece.tiles.Count; i++)
        {
            Element? hit = host.eventSystem.Raycast(PuzzleStage.TileScreenPoint(piece, i), host.roots);
            if (hit != null && ReferenceEquals(hit.parent, piece.element))
            {
                return i;
            }
        }

        return 0;
    }
}
