namespace Quorvel.Content.Painting;

/// <summary>One picture to paint: its theme, its seed and its size in pixels.</summary>
public readonly record struct PictureRecipe(string theme, int seed, int width, int height)
{
    /// <summary>The file name without extension, e.g. "meadow-03".</summary>
    public string name => $"{theme}-{seed:D2}";

    public bool isSquare => width == height;
}

/// <summary>A kind of picture. Implementations paint from the scene's random stream only.</summary>
public interface IPictureTheme
{
    /// <summary>Lower-case name used on the command line and in file names.</summary>
    string name { get; }

    /// <summary>A few words for the help text.</summary>
    string description { get; }

    void Paint(Scene scene);
}
