using Quorvel.Content.Painting.Themes;

namespace Quorvel.Content.Painting;

/// <summary>The themes and the shipped selection of pictures.</summary>
public static class PictureSet
{
    public const int LONG_SIDE = 1024;
    public const int LANDSCAPE_SHORT_SIDE = 768;

    /// <summary>Seven pictures of each of the fourteen themes.</summary>
    public const int SHIPPED_COUNT = 98;

    public static IReadOnlyList<IPictureTheme> themes { get; } =
    [
        new MeadowTheme(),
        new SunsetTheme(),
        new SeasideTheme(),
        new MountainsTheme(),
        new ForestTheme(),
        new DesertTheme(),
        new NightSkyTheme(),
        new GardenTheme(),
        new TownTheme(),
        new UnderwaterTheme(),
        new MosaicTheme(),
        new BalloonsTheme(),
        new AutumnTheme(),
        new FruitTheme(),
    ];

    public static IPictureTheme? FindTheme(string name) => themes.FirstOrDefault(t => t.name == name);

    /// <summary>The picture of a theme and seed. About a third are square, the rest landscape, fixed by the seed.</summary>
    public static PictureRecipe Recipe(string theme, int seed)
    {
        var rng = Rng.For((ulong)seed, theme + "/format");
        bool square = rng.Chance(0.35);
        return new PictureRecipe(theme, seed, LONG_SIDE, square ? LONG_SIDE : LANDSCAPE_SHORT_SIDE);
    }

    /// <summary>
    /// The pictures of one theme with seeds first, first + 1, … or, without a theme, the themes in turn: picture i
    /// is theme i mod T with seed first + i / T. The default selection (seed 1, all themes) is the shipped set.
    /// </summary>
    public static IReadOnlyList<PictureRecipe> Select(string? theme, int firstSeed, int count)
    {
        var list = new List<PictureRecipe>(count);
        for (int i = 0; i < count; i++)
        {
            if (theme is not null)
            {
                list.Add(Recipe(theme, firstSeed + i));
            }
            else
            {
                list.Add(Recipe(themes[i % themes.Count].name, firstSeed + (i / themes.Count)));
            }
        }

        return list;
    }

    public static IReadOnlyList<PictureRecipe> shipped => Select(null, 1, SHIPPED_COUNT);
}
