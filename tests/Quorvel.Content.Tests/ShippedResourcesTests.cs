using Quorvel.Content.Cli;
using Quorvel.Content.Levels;
using Quorvel.Content.Sprites;
using SkiaSharp;

namespace Quorvel.Content.Tests;

/// <summary>The generated files under resources are committed; these tests catch ones left stale or missing.</summary>
public class ShippedResourcesTests
{
    private static readonly string s_root = RepositoryRoot.FindFrom(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");

    private static string Resource(string path) => Path.Combine(s_root, "resources", path.Replace('/', Path.DirectorySeparatorChar));

    [Fact]
    public void LevelsDocumentIsUpToDate()
    {
        Assert.Equal(LevelSequence.ToText(LevelSequence.Build()), File.ReadAllText(Resource("JSON/Levels.json")));
    }

    [Fact]
    public void EverySpriteIsShippedAtItsSizeWithItsBorder()
    {
        foreach (SpriteRecipe sprite in SpriteArt.all)
        {
            string file = Resource("Sprites/" + sprite.path + ".png");
            Assert.True(File.Exists(file), $"{sprite.path}.png missing");
            using SKBitmap shipped = SKBitmap.Decode(file);
            Assert.Equal((sprite.width, sprite.height), (shipped.Width, shipped.Height));
            string sidecar = Path.ChangeExtension(file, ".json");
            if (sprite.border is null)
            {
                Assert.False(File.Exists(sidecar), $"{sprite.path}.json should not exist");
            }
            else
            {
                Assert.Equal(sprite.BorderJson(), File.ReadAllText(sidecar));
            }
        }
    }

    [Fact]
    public void EverySoundIsShipped()
    {
        foreach (string id in Audio.SoundEffects.ids)
        {
            Assert.True(new FileInfo(Resource($"Sounds/{id}.wav")).Length > 1000, $"{id}.wav missing");
        }

        long music = new FileInfo(Resource("Sounds/Music/loop.wav")).Length;
        Assert.Equal(44 + ((long)Math.Round(Audio.MusicLoop.LENGTH_SECONDS * Audio.MusicLoop.SAMPLE_RATE) * 2), music);
    }
}
