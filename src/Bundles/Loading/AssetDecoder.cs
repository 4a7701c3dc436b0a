using System.Buffers.Binary;
using Stormdrop.Bundles.Format;
using Stormdrop.Engine;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Loading;

/// <summary>Which entries an asset is read from and how their bytes become engine assets.</summary>
internal static class AssetDecoder
{
    // A large sheet is held at its full size until it is shrunk for the window: decoded one at a
    // time, two of them never add up at the peak, and the small ones decode beside them.
    private const long LargeImagePixels = 2_000_000;
    private static readonly SemaphoreSlim LargeImages = new(1, 1);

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

    /// <summary>Whether a form decodes without the frame loop: everything but a template, which loads the assets it uses through the package.</summary>
    public static bool DecodesOffLoop(AssetForm form) => form != AssetForm.Template;

    /// <summary>
    /// The asset from its entries' bytes. Images are decoded and shrunk to the window's size here, so
    /// that their first draw only uploads them; a template only on the frame loop.
    /// </summary>
    public static EngineObject Decode(string location, AssetForm form, BundleEntry[] entries, byte[][] bytes, Func<byte[], string, EngineObject> readTemplate)
    {
        var name = location[(location.LastIndexOf('/') + 1)..];
        try
        {
            return form switch
            {
                AssetForm.Texture or AssetForm.AtlasTexture => (EngineObject)ForWindow(name, bytes[0]),
                AssetForm.Sprite => Sprite.FromTexture(ForWindow(name, bytes[0])),
                AssetForm.Atlas => SpriteAtlas.FromSheet(name, ForWindow(name, bytes[1]), bytes[0]),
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

    /// <summary>The PNG decoded and shrunk to the size the window shows it at.</summary>
    private static Texture ForWindow(string name, byte[] png)
    {
        var large = PixelsOf(png) >= LargeImagePixels;
        if (large)
        {
            LargeImages.Wait();
        }

        try
        {
            var texture = Texture.FromPng(name, png);
            texture.ShrinkForWindow();
            return texture;
        }
        finally
        {
            if (large)
            {
                LargeImages.Release();
            }
        }
    }

    /// <summary>Width × height from a PNG's header, 0 when it has none; the decoder checks the rest.</summary>
    private static long PixelsOf(ReadOnlySpan<byte> png) =>
        png.Length >= 24 ? (long)BinaryPrimitives.ReadUInt32BigEndian(png[16..]) * BinaryPrimitives.ReadUInt32BigEndian(png[20..]) : 0;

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
