using Stormdrop.Bundles.Format;
using Stormdrop.Engine;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Loading;

/// <summary>Which entries an asset is read from and how their bytes become engine assets.</summary>
internal static class AssetDecoder
{
    /// <summary>The form a load of <paramref name="requested"/> makes of an asset of <paramref name="kind"/>, or null when that type is not one of it.</summary>
    public static AssetForm? FormFor(AssetKind kind, Type requested)
    {
        (AssetForm Form, Type Type) natural = kind switch
        {
            AssetKind.Texture => (AssetForm.Texture, typeof(Texture)),
            AssetKind.Atlas => (AssetForm.Atlas, typeof(SpriteAtlas)),
            AssetKind.Audio => (AssetForm.Audio, typeof(AudioClip)),
            AssetKind.Font => (AssetForm.Font, typeof(Font)),
            AssetKind.Template => (AssetForm.Template, typeof(GameObject)),
            _ => (AssetForm.Text, typeof(TextAsset)),
        };
        if (requested.IsAssignableFrom(natural.Type))
        {
            return natural.Form;
        }

        return (kind, requested) switch
        {
            (AssetKind.Texture, _) when requested == typeof(Sprite) => AssetForm.Sprite,
            (AssetKind.Atlas, _) when requested == typeof(Texture) => AssetForm.AtlasTexture,
            _ => null,
        };
    }

    /// <summary>The entries a form reads, in order; an atlas reads its descriptor and its image.</summary>
    public static string[] EntryNames(string location, AssetForm form) => form switch
    {
        AssetForm.Atlas => [location, location + BundleEntry.ImageSuffix],
        AssetForm.AtlasTexture => [location + BundleEntry.ImageSuffix],
        _ => [location],
    };

    /// <summary>The asset from its entries' bytes; on the frame loop, since it makes engine objects.</summary>
    public static EngineObject Decode(string location, AssetForm form, BundleEntry[] entries, byte[][] bytes, Func<byte[], string, EngineObject> readTemplate)
    {
        var name = location[(location.LastIndexOf('/') + 1)..];
        try
        {
            return form switch
            {
                AssetForm.Texture or AssetForm.AtlasTexture => (EngineObject)Texture.FromPng(name, bytes[0]),
                AssetForm.Sprite => Sprite.FromTexture(Texture.FromPng(name, bytes[0])),
                AssetForm.Atlas => SpriteAtlas.FromSheet(name, Texture.FromPng(name, bytes[1]), bytes[0]),
                AssetForm.Audio => AudioClip.FromBytes(name, entries[0].Extension, bytes[0]),
                AssetForm.Font => new Font(name, bytes[0]),
                AssetForm.Template => readTemplate(bytes[0], name),
                _ => new TextAsset(name, bytes[0]),
            };
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>Frees what a decoded asset holds once no handle does.</summary>
    public static void Free(EngineObject asset)
    {
        // A sprite or atlas made here owns the texture it was cut from.
        switch (asset)
        {
            case Sprite sprite:
                EngineObject.Destroy(sprite.Texture);
                break;
            case SpriteAtlas atlas:
                EngineObject.Destroy(atlas.Texture);
                break;
        }

        EngineObject.Destroy(asset);
    }
}
