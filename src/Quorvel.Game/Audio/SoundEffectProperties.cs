using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>One effect of the catalogue: its alternative clips and its tags.</summary>
public sealed class SoundEffectProperties
{
    private readonly AudioClip?[] m_clips;

    /// <summary>Reads an effect's object: "files" (clip paths, an empty text leaves an empty slot) and "tags".</summary>
    public SoundEffectProperties(string id, JsonElement json, IReadOnlyDictionary<string, SoundEffectTag> knownTags)
    {
        ArgumentNullException.ThrowIfNull(knownTags);
        this.id = id;
        var clips = new List<AudioClip?>();
        if (json.TryGetProperty("files", out JsonElement files))
        {
            foreach (JsonElement file in files.EnumerateArray())
            {
                string path = file.GetString() ?? "";
                AudioClip? clip = path.Length == 0 ? null : Resources.LoadAudioClip(path);
                clips.Add(clip);
                if (clip != null)
                {
                    length = MathF.Max(length, clip.length);
                }
            }
        }

        m_clips = [.. clips];
        if (json.TryGetProperty("tags", out JsonElement tagNames))
        {
            foreach (JsonElement node in tagNames.EnumerateArray())
            {
                string name = node.GetString() ?? "";
                if (knownTags.TryGetValue(name, out SoundEffectTag? tag))
                {
                    tags.Add(tag);
                }
                else
                {
                    Log.Warning($"[SoundEffectManager] Effect '{id}' names the unknown tag '{name}'");
                }
            }
        }
    }

    public string id { get; }

    /// <summary>Seconds: the longest of the clips.</summary>
    public float length { get; }

    /// <summary>Shared with the manager, so counts cover every effect carrying a tag.</summary>
    public List<SoundEffectTag> tags { get; } = [];

    public int slotCount => m_clips.Length;

    /// <summary>A uniformly drawn slot, which may be empty; nothing when there are no slots.</summary>
    public AudioClip? clip => Utils.GetRandomElement(m_clips);

    /// <summary>True when any tag of the effect is at its limit.</summary>
    public bool tagsFull
    {
        get
        {
            for (int i = 0; i < tags.Count; i++)
            {
                if (tags[i].full)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
