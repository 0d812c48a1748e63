namespace Quorvel.Game;

/// <summary>
/// A picture played again from the gallery, outside the level sequence: a shipped puzzle by world and index,
/// or one of the player's own by id. It is timed as a level of its difficulty and never moves the sequence on.
/// </summary>
public sealed record FreePlay(string title, int difficulty, string? worldID = null, int puzzleIndex = 0, string? ownID = null)
{
    /// <summary>The key its stars are kept under in the gallery.</summary>
    public string starsKey => ownID != null ? GalleryRecords.OwnKey(ownID) : GalleryRecords.ShippedKey(worldID ?? string.Empty, puzzleIndex);
}
