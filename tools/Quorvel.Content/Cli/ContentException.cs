namespace Quorvel.Content.Cli;

/// <summary>Content that cannot be made: an unreadable picture, an empty folder, pieces that do not fit the tray. The message says which.</summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message) : base(message)
    {
    }

    public ContentException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
