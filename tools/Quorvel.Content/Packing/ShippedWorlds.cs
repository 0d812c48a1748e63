using Quorvel.Content.Painting;
using Quorvel.Game;

namespace Quorvel.Content.Packing;

/// <summary>One shipped world: its id, its difficulty and the theme whose pictures it cuts.</summary>
public sealed record ShippedWorld(string id, int difficulty, string theme);

/// <summary>
/// The worlds that ship with the game, one theme of seven pictures each. The first world holds the game's
/// first level as its puzzle 0, a two-piece lesson; after it, the themes climb in difficulty with the detail
/// of their pictures, so the many small pieces of the hard worlds always have something to be matched by.
/// </summary>
public static class ShippedWorlds
{
    /// <summary>The built-in first level: puzzle 0 of this world, with this many pieces.</summary>
    public const string FIRST_WORLD = ProfileProgress.Puzzles.FIRST_WORLD;
    public const int FIRST_LEVEL_PIECES = 2;

    /// <summary>Every shipped puzzle is cut from this seed; the world and puzzle number vary the cut.</summary>
    public const ulong SEED = 1;

    public static int picturesPerWorld => PictureSet.SHIPPED_COUNT / PictureSet.themes.Count;

    public static IReadOnlyList<ShippedWorld> all { get; } =
    [
        new(FIRST_WORLD, 1, "meadow"),
        new("balloons", 1, "balloons"),
        new("fruit", 2, "fruit"),
        new("desert", 2, "desert"),
        new("nightSky", 2, "nightsky"),
        new("underwater", 3, "underwater"),
        new("mountains", 3, "mountains"),
        new("seaside", 3, "seaside"),
        new("town", 4, "town"),
        new("sunset", 4, "sunset"),
        new("forest", 4, "forest"),
        new("autumn", 5, "autumn"),
        new("garden", 5, "garden"),
        new("mosaic", 5, "mosaic"),
    ];

    public static bool IsShipped(string worldID) => all.Any(w => w.id == worldID);

    /// <summary>The shipped worlds as world recipes: pictures painted on demand, seeds 1 to 7 of the world's theme.</summary>
    public static List<WorldRecipe> Recipes()
    {
        var recipes = new List<WorldRecipe>(all.Count);
        foreach (ShippedWorld world in all)
        {
            var puzzles = new List<PuzzleSource>(picturesPerWorld);
            for (int i = 0; i < picturesPerWorld; i++)
            {
                PictureRecipe recipe = PictureSet.Recipe(world.theme, i + 1);
                puzzles.Add(new PuzzleSource(recipe.name + ".webp", recipe.name, () => PicturePainter.Paint(recipe))
                {
                    pieceCount = world.id == FIRST_WORLD && i == 0 ? FIRST_LEVEL_PIECES : null,
                });
            }

            recipes.Add(new WorldRecipe(world.id, world.difficulty, "Painted/" + world.theme, puzzles));
        }

        return recipes;
    }
}
