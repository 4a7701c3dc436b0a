using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// An image in memory (8-bit RGBA, rows from the top), readable without a window, and uploaded to
/// the graphics card the first time a window draws it. A texture decoded from a PNG keeps the PNG
/// and lets its decoded pixels go once they are on the graphics card (the driver keeps its own copy;
/// a second one here would double the art's memory), decoding them again when they are read.
/// A smooth texture goes to the graphics card at the size the window shows it at
/// (<see cref="Display.TextureScale"/>), so a small window does not hold art at the canvas's full
/// resolution; it is uploaded again, larger, when the window grows. Destroying a texture frees all
/// of it at once; renderers skip it from then on.
/// </summary>
public sealed class Texture : EngineObject, IDisposable
{
    private readonly byte[]? _png;
    private byte[]? _pixels;
    // A PNG's pixels as decoded, outside the managed heap so that they go back to the system at
    // once when freed after the upload; copied into _pixels instead when read first. Smaller than
    // the texture once shrunk ahead for the window (ShrinkForWindow).
    private Image _decoded;
    private Texture2D _gpu;
    private int _uploadedFor;
    private float _uploadedScale;
    private bool _smooth = true;

    /// <summary>A texture from raw pixels: <paramref name="rgba"/> holds width × height × 4 bytes, rows from the top.</summary>
    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width} × {height} pixels, got {rgba.Length}.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    private Texture(string name, Image decoded, byte[] png)
    {
        Name = name;
        Width = decoded.Width;
        Height = decoded.Height;
        _decoded = decoded;
        _png = png;
    }

    ~Texture() => ReleaseDecoded();

    public override string Name
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bilinear filtering when drawn scaled (the default); off draws crisp pixels.</summary>
    public bool Smooth
    {
        get => _smooth;
        set
        {
            _smooth = value;
            if (_uploadedFor != 0 && _uploadedFor == Display.WindowGeneration && Display.IsWindowOpen)
            {
                Raylib.SetTextureFilter(_gpu, value ? TextureFilter.Bilinear : TextureFilter.Point);
            }
        }
    }

    /// <summary>The pixels, 4 bytes (RGBA) each, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => CpuPixels;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var c = color.ToRaylib();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = c.A;
        }

        return new Texture(name, width, height, pixels);
    }

    /// <summary>Reads a PNG file; the name is the file name without its extension.</summary>
    public static Texture FromPngFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FromPng(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>Decodes PNG bytes.</summary>
    public static Texture FromPng(string name, ReadOnlySpan<byte> png)
    {
        return new Texture(name, Decode(name, png), png.ToArray());
    }

    /// <summary>The pixels as 8-bit RGBA in memory Raylib allocated; the caller unloads the image.</summary>
    private static unsafe Image Decode(string name, ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
        {
            throw new InvalidDataException($"\"{name}\" is not a PNG image.");
        }

        Image image;
        fixed (byte* data = png)
        fixed (byte* fileType = ".png\0"u8)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)fileType, data, png.Length);
        }

        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"\"{name}\" could not be decoded as a PNG image.");
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>The colour of the pixel at (<paramref name="x"/>, <paramref name="y"/>), counted from the top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var pixels = CpuPixels;
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Shrinks a smooth PNG texture's decoded pixels now to the size the window shows them at, so
    /// that its first draw only uploads them. For loaders that decode art off the frame loop: safe
    /// on any thread while nothing draws or reads the texture yet.
    /// </summary>
    public void ShrinkForWindow()
    {
        if (!_smooth || !HasDecoded)
        {
            return;
        }

        var (width, height) = UploadSize(Display.TextureScale);
        if (width < _decoded.Width || height < _decoded.Height)
        {
            Raylib.ImageResize(ref _decoded, width, height);
        }
    }

    /// <summary>Frees the copy on the graphics card; the pixels stay readable and upload again when drawn.</summary>
    public void Dispose()
    {
        if (_uploadedFor != 0 && _uploadedFor == Display.WindowGeneration && Display.IsWindowOpen)
        {
            Raylib.UnloadTexture(_gpu);
        }

        _uploadedFor = 0;
        _gpu = default;
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";

    /// <summary>A texture of its own with the same pixels (a PNG texture shares the PNG bytes, which never change).</summary>
    internal override EngineObject CopyAsset()
    {
        var copy = _png is not null ? new Texture(Name, Decode(Name, _png), _png) : new Texture(Name, Width, Height, CpuPixels.ToArray());
        copy._smooth = _smooth;
        return copy;
    }

    private protected override void MarkForDestroy()
    {
        Dispose();
        ReleaseDecoded();
        _pixels = null;
        IsDestroyed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>The texture on the graphics card, uploaded on first use. Only call with a window open.</summary>
    internal Texture2D Gpu
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            var scale = _smooth ? Display.TextureScale : 1f;
            if (_uploadedFor != Display.WindowGeneration || scale > _uploadedScale)
            {
                Upload(scale);
            }

            return _gpu;
        }
    }

    /// <summary>A rectangle of this texture's pixels in the pixels of its copy on the graphics card, which may be smaller.</summary>
    internal Rectangle GpuRect(float x, float y, float width, float height)
    {
        var sx = (float)_gpu.Width / Width;
        var sy = (float)_gpu.Height / Height;
        return new Rectangle(x * sx, y * sy, width * sx, height * sy);
    }

    private unsafe void Upload(float scale)
    {
        if (_uploadedFor == Display.WindowGeneration)
        {
            // Quads drawn earlier in this frame may still wait in Raylib's batch with the old copy.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(_gpu);
        }

        var (width, height) = UploadSize(scale);
        if (HasDecoded && (_decoded.Width < width || _decoded.Height < height))
        {
            // Shrunk ahead for a smaller window than this one.
            ReleaseDecoded();
        }

        // After a first upload a PNG's pixels are gone: decode them again for a larger copy.
        if (!HasDecoded && _pixels is null && _png is not null)
        {
            _decoded = Decode(Name, _png);
        }

        var shrink = width < Width || height < Height;
        fixed (byte* data = _pixels)
        {
            var pixels = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!HasDecoded && !shrink)
            {
                _gpu = Raylib.LoadTextureFromImage(pixels);
            }
            else
            {
                // Decoded pixels go after the upload anyway, so they shrink in place; kept ones are copied first.
                var image = HasDecoded ? _decoded : Raylib.ImageCopy(pixels);
                _decoded = default;
                if (image.Width != width || image.Height != height)
                {
                    Raylib.ImageResize(ref image, width, height);
                }

                _gpu = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
        }

        Raylib.SetTextureFilter(_gpu, _smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _uploadedFor = Display.WindowGeneration;
        _uploadedScale = scale;
        if (_png is not null && _gpu.Id != 0)
        {
            _pixels = null;
        }
    }

    private (int Width, int Height) UploadSize(float scale) =>
        (Math.Max(1, (int)MathF.Ceiling(Width * scale)), Math.Max(1, (int)MathF.Ceiling(Height * scale)));

    private unsafe bool HasDecoded => _decoded.Data != null;

    /// <summary>Whether the decoded pixels are held in main memory right now.</summary>
    internal bool HasCpuPixels => _pixels is not null || HasDecoded;

    // Read once, then kept: whoever reads pixels tends to read many.
    private unsafe byte[] CpuPixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            if (_pixels is null)
            {
                if (HasDecoded && (_decoded.Width != Width || _decoded.Height != Height))
                {
                    ReleaseDecoded();
                }

                if (!HasDecoded)
                {
                    _decoded = Decode(Name, _png);
                }

                _pixels = new ReadOnlySpan<byte>(_decoded.Data, Width * Height * 4).ToArray();
                ReleaseDecoded();
            }

            return _pixels;
        }
    }

    private void ReleaseDecoded()
    {
        if (HasDecoded)
        {
            Raylib.UnloadImage(_decoded);
            _decoded = default;
        }
    }
}
