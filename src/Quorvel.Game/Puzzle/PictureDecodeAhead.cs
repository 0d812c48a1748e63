using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A puzzle's picture decoded on a worker thread before the puzzle is played, so the level start only
/// uploads it. It belongs to one world, puzzle index and picture path, and is handed to no other.
/// </summary>
internal sealed class PictureDecodeAhead
{
    private readonly Task<Texture2D> m_task;
    private readonly CancellationTokenSource m_cancel = new();

    private PictureDecodeAhead(string worldID, int puzzleIndex, string path, byte[] data, IImageDecoder decoder)
    {
        this.worldID = worldID;
        this.puzzleIndex = puzzleIndex;
        this.path = path;
        CancellationToken token = m_cancel.Token;
        m_task = Task.Run(() => Decode(data, decoder, path, token), token);
    }

    public string worldID { get; }

    public int puzzleIndex { get; }

    public string path { get; }

    public static PictureDecodeAhead Start(string worldID, int puzzleIndex, string path, byte[] data, IImageDecoder decoder) =>
        new(worldID, puzzleIndex, path, data, decoder);

    public bool IsFor(string world, int index, string picture) =>
        worldID == world && puzzleIndex == index && path == picture;

    /// <summary>Drops the result whenever it comes; a decode under way runs out on its worker.</summary>
    public void Cancel() => m_cancel.Cancel();

    /// <summary>The decoded picture, waiting for the worker if it is still busy; null with the reason when it failed or was cancelled.</summary>
    public Texture2D? Take(out string? failure)
    {
        try
        {
            m_task.Wait();
            failure = null;
            return m_task.Result;
        }
        catch (AggregateException e)
        {
            Exception inner = e.InnerException ?? e;
            failure = inner is OperationCanceledException ? "it was cancelled" : inner.Message;
            return null;
        }
    }

    private static Texture2D Decode(byte[] data, IImageDecoder decoder, string path, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (!decoder.TryDecode(data, out int w, out int h, out byte[] rgba, out string? error))
        {
            throw new InvalidDataException(error ?? "the decoder refused it");
        }

        token.ThrowIfCancellationRequested();
        return new Texture2D(w, h, rgba, path) { mipmaps = false, wrapMode = TextureWrapMode.Clamp, keepPixels = false };
    }
}
