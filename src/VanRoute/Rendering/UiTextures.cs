using Raylib_cs;
using VanRoute.Engine;
using RColor = Raylib_cs.Color;

namespace VanRoute.Rendering;

/// <summary>
/// GPU textures of the user interface's pictures: a file picture is loaded once; a generated one is uploaded once
/// and updated when its <see cref="Sprite.Version"/> changes. Textures unused for a while (their scene is gone) are
/// released.
/// </summary>
internal sealed class UiTextures
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Sprite, Entry> _entries = new();
    // With room for a scene's pictures, so releasing them in play allocates nothing.
    private readonly List<Sprite> _evict = new(256);
    private int _frame;

    public UiTextures()
    {
        // The first call of a native function binds it, which allocates: the release is bound here, with a texture
        // that is no texture (raylib skips it), not in the frame that first releases a picture.
        Raylib.UnloadTexture(default);
    }

    /// <summary>The texture for the picture, or false when it cannot be loaded.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (!_entries.TryGetValue(sprite, out var entry))
        {
            entry = Create(sprite);
            _entries[sprite] = entry;
        }

        entry.LastUsed = _frame;
        if (entry.Failed)
        {
            texture = default;
            return false;
        }

        if (sprite.IsGenerated && entry.Version != sprite.Version)
        {
            Raylib.UpdateTexture(entry.Texture, sprite.Pixels!);
            entry.Version = sprite.Version;
        }

        texture = entry.Texture;
        return true;
    }

    /// <summary>Ends a frame: every few seconds, textures not drawn for a while are released.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        foreach (var (sprite, entry) in _entries)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames)
            {
                _evict.Add(sprite);
            }
        }

        foreach (var sprite in _evict)
        {
            Release(_entries[sprite]);
            _entries.Remove(sprite);
        }

        _evict.Clear();
    }

    public void Unload()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }

        _entries.Clear();
    }

    private static Entry Create(Sprite sprite)
    {
        var entry = new Entry();
        if (sprite.IsGenerated)
        {
            var image = Raylib.GenImageColor(sprite.Width, sprite.Height, new RColor(0, 0, 0, 0));
            entry.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            entry.Version = -1;
            entry.Failed = !Raylib.IsTextureValid(entry.Texture);
        }
        else
        {
            var path = Path.Combine(AppContext.BaseDirectory, "assets", sprite.AssetPath!);
            if (File.Exists(path))
            {
                entry.Texture = Raylib.LoadTexture(path);
            }

            entry.Failed = !Raylib.IsTextureValid(entry.Texture);
            if (entry.Failed)
            {
                Log.Warning($"Picture '{sprite.AssetPath}' could not be loaded.");
            }
            else
            {
                Raylib.GenTextureMipmaps(ref entry.Texture);
                Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
                sprite.SetLoadedSize(entry.Texture.Width, entry.Texture.Height);
            }
        }

        return entry;
    }

    private static void Release(Entry entry)
    {
        if (!entry.Failed)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Failed;
        public int LastUsed;
    }
}
