using Motra.Audio;
using Motra.Graphics;

namespace Motra.Resources;

/// <summary>One scope's resources: the loader of each type, what they loaded, and the registered templates.</summary>
internal sealed class ResourceState
{
    public readonly object gate = new();
    public readonly Dictionary<Type, Func<string, object?>> loaders = new();
    public readonly Dictionary<(Type, string), object> cache = new();
    public readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public ResourceState() => AddBuiltInLoaders();

    /// <summary>Back to the built-in loaders with nothing cached and no templates.</summary>
    public void Reset()
    {
        lock (gate)
        {
            cache.Clear();
            templates.Clear();
            loaders.Clear();
            AddBuiltInLoaders();
        }
    }

    void Add<T>(Func<string, T?> load) where T : class => loaders[typeof(T)] = load;

    void AddBuiltInLoaders()
    {
        Add<string>(path => Resource.Find(path, ".txt", ".json", "") is { } f ? File.ReadAllText(f) : null);
        Add<byte[]>(path => Resource.Find(path, ".bytes", "") is { } f ? File.ReadAllBytes(f) : null);
        Add<Texture>(path => Resource.Find(path, ".png") is { } f ? Png.Decode(File.ReadAllBytes(f), path) : null);
        Add<Sprite>(path => Resource.Load<Texture>(path) is { } t ? Sprite.Create(t, Resource.SpritePixelsPerUnit) : null);
        Add<AudioClip>(path => Resource.Find(path, ".wav") is { } f ? Wav.Decode(File.ReadAllBytes(f), path) : null);
        // A font is a folder of font files merged in name order ("Fonts/Poetsen One SDF"), or one file.
        Add<Text.Font>(path => Resource.FindFolder(path) is { } dir ? Text.Font.Load(dir)
            : Resource.Find(path, ".woff", ".ttf", ".otf") is { } file ? Text.Font.Load(file) : null);
        Add<Template>(path =>
        {
            lock (gate) return templates.GetValueOrDefault(path);
        });
    }
}
