using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Showcase;

/// <summary>
/// The puzzle scene: the first shipped puzzle (or a 9 × 9 sample while no content is built) on the board,
/// its pieces in the tray, ready to be played with the mouse. Every drop is logged with whether it is right.
/// </summary>
public sealed class PuzzleShowcase : Component
{
    private PuzzleStage? m_stage;

    public PuzzleStage? stage => m_stage;

    protected override void Start()
    {
        var managers = new Element("Managers");
        managers.SetParent(element, false);
        managers.AddComponent<AssetBundleManager>().Init();
        PuzzleManager catalogue = managers.AddComponent<PuzzleManager>();
        catalogue.Init();
        PuzzleProperties? puzzle = null;
        Texture2D? picture = null;
        if (catalogue.initialized && catalogue.worlds.Count > 0 && catalogue.Load(catalogue.worlds[0].id, 0))
        {
            puzzle = catalogue.puzzleProperties;
            picture = catalogue.image;
            Log.Info($"Puzzle showcase: world '{catalogue.worldID}', puzzle {catalogue.puzzleIndex}");
        }

        if (puzzle == null)
        {
            puzzle = SamplePuzzle.Create(9, 9, 5, 1);
            picture = SamplePuzzle.Picture(1024, 1024);
            Log.Info("Puzzle showcase: no shipped puzzle, showing a 9 × 9 sample");
        }

        m_stage = PuzzleStage.Create(element);
        m_stage.Load(puzzle, picture);
        Piece.OnPlaced += OnPiecePlaced;
    }

    protected override void OnDestroy() => Piece.OnPlaced -= OnPiecePlaced;

    private void OnPiecePlaced(Piece piece)
    {
        Log.Info($"Piece {piece.index} placed at ({piece.boardPosition.x}, {piece.boardPosition.y}), correct: {piece.isInCorrectPose}");
        if (m_stage == null)
        {
            return;
        }

        foreach (Piece p in m_stage.pieces)
        {
            if (!p.isInCorrectPose)
            {
                return;
            }
        }

        Log.Info($"Puzzle showcase: solved, {m_stage.pieces.Count} pieces");
    }
}
