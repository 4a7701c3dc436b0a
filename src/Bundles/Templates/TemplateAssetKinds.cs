using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// The asset types a template field can refer to, each under the key its references use:
/// <c>{"sprite": "sprites/hero"}</c>. A sprite cut from an atlas is "atlas location#sprite name".
/// </summary>
internal static class TemplateAssetKinds
{
    public const char SpriteSeparator = '#';

    private static readonly (string Key, Type Type)[] Kinds =
    [
        ("texture", typeof(Texture)),
        ("sprite", typeof(Sprite)),
        ("atlas", typeof(SpriteAtlas)),
        ("audio", typeof(AudioClip)),
        ("font", typeof(Font)),
        ("text", typeof(TextAsset)),
    ];

    public static string AllKeys { get; } = string.Join(", ", Kinds.Select(kind => $"\"{kind.Key}\""));

    public static bool IsAsset(Type type) => KeyOf(type) is not null;

    public static string? KeyOf(Type type)
    {
        foreach (var (key, kindType) in Kinds)
        {
            if (kindType == type)
            {
                return key;
            }
        }

        return null;
    }

    public static Type? TypeOf(string key)
    {
        foreach (var (kindKey, type) in Kinds)
        {
            if (kindKey == key)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether <paramref name="location"/> is a location in a package: '/'-separated names, none of
    /// them empty, "." or "..", with no '\', ':' or control character that could make it a path
    /// outside it or another file.
    /// </summary>
    public static bool IsLocation(string location)
    {
        if (location.Length == 0 || location.Any(c => c is '\\' or ':' || char.IsControl(c)))
        {
            return false;
        }

        foreach (var segment in location.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length != segment.Length)
            {
                return false;
            }
        }

        return true;
    }
}
