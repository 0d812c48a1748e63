namespace Quorvel.Game;

/// <summary>A picture that cannot be cut into a puzzle as asked: no board outline or tray packing works out. The message says why.</summary>
public sealed class PuzzleCutException : Exception
{
    public PuzzleCutException()
    {
    }

    public PuzzleCutException(string message) : base(message)
    {
    }

    public PuzzleCutException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
