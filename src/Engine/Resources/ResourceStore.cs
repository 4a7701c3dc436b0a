using System.Diagnostics.CodeAnalysis;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Resources;

/// <summary>
/// The assets shipped with the application under its Resources folder, addressed by their path
/// below it without the extension ("ui/button"): textures and sprites from PNG, sprite atlases
/// from a sprite sheet (a JSON descriptor and the PNG of the same name beside it), fonts from TTF
/// or OTF, audio clips from WAV or OGG, text and binary files as <see cref="TextAsset"/>, and
/// object templates that code registers under a path. A load gives null when there is nothing of
/// that type at the path; a file that cannot be read, and a path that would leave the folder, give
/// null with an error log. Nothing that failed to load is kept.
/// </summary>
public static class ResourceStore
{
    private static readonly string[] ImageExtensions = [".png"];
    private static readonly string[] SheetExtensions = [".json"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".yaml", ".yml", ".md", ".html"];

    private static readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string Path, Type Type), WeakReference<object>> Cache = [];
    private static readonly HashSet<object> InUse = new(ReferenceEqualityComparer.Instance);
    private static string? _root;

    /// <summary>The folder the paths are below; the application's Resources folder unless set.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _root = Path.GetFullPath(value);
            Cache.Clear();
            InUse.Clear();
        }
    }

    /// <summary>Makes <paramref name="template"/> loadable as a <see cref="GameObject"/> at <paramref name="path"/>.</summary>
    public static void Register(string path, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Templates[Normalize(path) ?? throw new ArgumentException($"\"{path}\" is not a resource path.", nameof(path))] = template;
    }

    /// <summary>The asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        if (Resolve<T>(path, out var key, out var file) is { } found)
        {
            return found;
        }

        if (file is null)
        {
            return null;
        }

        var image = SheetImage<T>(key, file);
        return Remember<T>(key, Decode<T>(key, file, File.ReadAllBytes(file), image is null ? null : File.ReadAllBytes(image)));
    }

    /// <summary>
    /// Loads in the background; the task completes with the asset or null, and an await started on
    /// the frame loop resumes there.
    /// </summary>
    public static async Task<T?> LoadAsync<T>(string path)
        where T : class
    {
        if (Resolve<T>(path, out var key, out var file) is { } found)
        {
            return found;
        }

        if (file is null)
        {
            return null;
        }

        var image = SheetImage<T>(key, file);
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(true);
        var imageBytes = image is null ? null : await File.ReadAllBytesAsync(image).ConfigureAwait(true);
        return FromCache<T>(key) ?? Remember<T>(key, Decode<T>(key, file, bytes, imageBytes));
    }

    /// <summary>
    /// What a load finds without reading a file: a registered template or a cached asset. Otherwise
    /// the store key and the file to read (null for a refused path or when there is none).
    /// </summary>
    private static T? Resolve<T>(string path, out string key, out string? file)
        where T : class
    {
        file = null;
        key = Normalize(path) ?? string.Empty;
        if (key.Length == 0)
        {
            return null;
        }

        if (TryTemplate<T>(key, out var template))
        {
            return template;
        }

        if (FromCache<T>(key) is { } cached)
        {
            return cached;
        }

        file = FindFile(key, typeof(T));
        return null;
    }

    /// <summary>Forgets one loaded asset and frees what it holds; a later load reads it again.</summary>
    public static void Unload(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        InUse.Remove(asset);
        foreach (var (key, reference) in Cache)
        {
            if (reference.TryGetTarget(out var target) && ReferenceEquals(target, asset))
            {
                Cache.Remove(key);
            }
        }

        if (asset is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }

    /// <summary>
    /// Lets go of every loaded asset: those the game still holds stay and are found by the next
    /// load; the rest are collected by the runtime when it next runs.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        InUse.Clear();
        foreach (var (key, reference) in Cache)
        {
            if (!reference.TryGetTarget(out _))
            {
                Cache.Remove(key);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> is one the store takes: not empty, relative, and inside the
    /// Resources folder. Unlike a load it logs nothing, so a caller with its own report can check first.
    /// </summary>
    public static bool IsValidPath([NotNullWhen(true)] string? path) =>
        Problem(path) is null && StaysInside(Stem(Unified(path!)));

    /// <summary>The path with '/' separators and no extension, or null (and an error log) when it would leave the store.</summary>
    private static string? Normalize(string path)
    {
        if (Problem(path) is { } problem)
        {
            Log.Error(problem);
            return null;
        }

        return Unified(path);
    }

    private static string Unified(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Why the store refuses <paramref name="path"/>, or null when it takes it.</summary>
    private static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "A resource path must not be empty.";
        }

        var unified = path.Replace('\\', '/');
        if (Path.IsPathRooted(path) || Path.IsPathRooted(unified) || unified.StartsWith('/') || (unified.Length > 1 && unified[1] == ':'))
        {
            return $"The resource path \"{path}\" is absolute or rooted; resource paths are relative to the Resources folder.";
        }

        foreach (var segment in unified.Split('/'))
        {
            if (segment == "..")
            {
                return $"The resource path \"{path}\" leaves the Resources folder.";
            }
        }

        return null;
    }

    private static string Stem(string key) => Path.GetFullPath(Path.Combine(Root, key));

    private static bool StaysInside(string stem) =>
        stem.StartsWith(Root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool TryTemplate<T>(string key, out T? result)
        where T : class
    {
        result = null;
        if (!Templates.TryGetValue(key, out var template) || !EngineObject.IsAlive(template))
        {
            return false;
        }

        result = template as T ?? (typeof(Component).IsAssignableFrom(typeof(T)) ? template.GetComponent<T>() : null);
        return result is not null;
    }

    private static T? FromCache<T>(string key)
        where T : class
    {
        if (typeof(T) != typeof(object))
        {
            return Cached(key, typeof(T)) as T;
        }

        return (Cached(key, typeof(Texture)) ?? Cached(key, typeof(Font)) ?? Cached(key, typeof(AudioClip)) ?? Cached(key, typeof(TextAsset))) as T;
    }

    /// <summary>The cached asset, unless it has been collected or destroyed (then the next load reads it again).</summary>
    private static object? Cached(string key, Type type) =>
        Cache.TryGetValue((key, type), out var reference) && reference.TryGetTarget(out var asset) && asset is not EngineObject { IsDestroyed: true } ? asset : null;

    private static T? Remember<T>(string key, object? asset)
        where T : class
    {
        if (asset is not T typed)
        {
            return null;
        }

        Cache[(key, typed.GetType())] = new WeakReference<object>(typed);
        InUse.Add(typed);
        return typed;
    }

    private static string? FindFile(string key, Type type)
    {
        var extensions = type == typeof(Texture) || type == typeof(Sprite) ? ImageExtensions
            : type == typeof(SpriteAtlas) ? SheetExtensions
            : type == typeof(Font) ? FontExtensions
            : type == typeof(AudioClip) ? AudioExtensions
            : type == typeof(TextAsset) ? TextExtensions
            : type == typeof(object) ? [.. ImageExtensions, .. FontExtensions, .. AudioExtensions, .. TextExtensions]
            : [];
        var stem = Stem(key);
        if (!StaysInside(stem))
        {
            Log.Error($"The resource path \"{key}\" leaves the Resources folder.");
            return null;
        }

        foreach (var extension in extensions)
        {
            if (File.Exists(stem + extension))
            {
                return stem + extension;
            }
        }

        return null;
    }

    /// <summary>
    /// The PNG a sprite sheet's descriptor cuts up, read beside it; null for other loads, and for a
    /// descriptor without its image, which is an error (and the load then gives null).
    /// </summary>
    private static string? SheetImage<T>(string key, string file)
    {
        if (typeof(T) != typeof(SpriteAtlas))
        {
            return null;
        }

        var image = Path.ChangeExtension(file, ".png");
        if (!File.Exists(image))
        {
            Log.Error($"The sprite sheet \"{key}\" ({Path.GetFileName(file)}) has no image {Path.GetFileName(image)} beside it.");
            return null;
        }

        return image;
    }

    private static object? Decode<T>(string key, string file, byte[] bytes, byte[]? image)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var extension = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            if (typeof(T) == typeof(Sprite))
            {
                var texture = FromCache<Texture>(key) ?? Remember<Texture>(key, Texture.FromPng(name, bytes))!;
                return Sprite.FromTexture(texture);
            }

            if (typeof(T) == typeof(SpriteAtlas))
            {
                return image is null ? null : Sheet(key, name, bytes, image);
            }

            return extension switch
            {
                ".png" => Texture.FromPng(name, bytes),
                ".ttf" or ".otf" => new Font(name, bytes),
                ".wav" or ".ogg" => AudioClip.FromBytes(name, extension, bytes),
                _ => new TextAsset(name, bytes),
            };
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The resource \"{key}\" ({Path.GetFileName(file)}) could not be read: {e.Message}", e);
            return null;
        }
    }

    /// <summary>
    /// An atlas of the sheet's frames. Its texture is the one <see cref="Load{T}"/> gives for the
    /// image, kept only once the whole sheet has been read.
    /// </summary>
    private static SpriteAtlas Sheet(string key, string name, byte[] descriptor, byte[] image)
    {
        var cached = FromCache<Texture>(key);
        Texture texture;
        try
        {
            texture = cached ?? Texture.FromPng(name, image);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"its image {name}.png: {e.Message}", e);
        }

        var atlas = SpriteAtlas.FromSheet(name, texture, descriptor);
        if (cached is null)
        {
            Remember<Texture>(key, atlas.Texture);
        }

        return atlas;
    }
}
