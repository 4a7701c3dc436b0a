using Raylib_cs;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// A TrueType font drawn from a glyph atlas rendered at <see cref="AtlasSize"/> pixels and scaled
/// to the size asked for. The atlas starts with Latin letters and grows on demand: text that needs
/// glyphs not yet in it (a nickname in any script) adds them, and the atlas is rebuilt once before
/// the next drawing. Characters the font does not have come from its <see cref="Fallback"/> (a
/// CJK font behind a Latin one, say). The font file is checked when the font is made, without a
/// window; glyph metrics exist only while a window is open. A destroyed font draws nothing. A font
/// made from a file keeps only its path and reads the file again for each atlas build, outside the
/// managed heap: the bytes are needed only then, and a CJK fallback is megabytes.
/// </summary>
public sealed class Font : EngineObject, IDisposable
{
    private readonly byte[]? _data;
    private readonly string? _file;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, int> _glyphByCodepoint = [];
    private Raylib_cs.Font _atlas;
    private int _builtFor;
    private bool _stale = true;
    private bool _fileLost;
    private int _version;
    private Font? _fallback;

    /// <summary>A font from the bytes of a TTF or OTF file; <see cref="InvalidDataException"/> when they hold no readable font.</summary>
    public Font(string name, byte[] ttf, int atlasSize = 48)
        : this(name, atlasSize)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        FontFile.Check(name, ttf);
        _data = ttf;
    }

    private Font(string name, string file, int atlasSize)
        : this(name, atlasSize)
    {
        _file = file;
        using var bytes = FileBytes.Read(file);
        FontFile.Check(name, bytes.Span);
    }

    private Font(string name, int atlasSize)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(atlasSize, 8);
        Name = name;
        AtlasSize = atlasSize;
        for (var c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            _codepoints.Add(c);
        }
    }

    public override string Name
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The pixel height glyphs are rendered at in the atlas.</summary>
    public int AtlasSize { get; }

    /// <summary>The font that draws the characters this one lacks.</summary>
    public Font? Fallback
    {
        get => _fallback;
        set
        {
            for (var f = value; f is not null; f = f._fallback)
            {
                if (ReferenceEquals(f, this))
                {
                    throw new ArgumentException("A font cannot fall back on itself.", nameof(value));
                }
            }

            _fallback = value;
            _stale = true;
        }
    }

    /// <summary>The number of code points the atlas holds or will hold after its next rebuild.</summary>
    public int CodepointCount => _codepoints.Count;

    /// <summary>A font read from a TTF or OTF file, which must stay in place while the font is used.</summary>
    public static Font FromFile(string path, int atlasSize = 48)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new Font(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), atlasSize);
    }

    /// <summary>Makes sure every character of <paramref name="text"/> will be in the atlas.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
            {
                _stale = true;
            }
        }

        _fallback?.Require(text);
    }

    /// <summary>Whether the atlas holds <paramref name="codepoint"/>; false also while no window is open.</summary>
    public bool HasGlyph(int codepoint) => _builtFor == Display.WindowGeneration && _glyphByCodepoint.ContainsKey(codepoint);

    public void Dispose()
    {
        if (_builtFor != 0 && _builtFor == Display.WindowGeneration && Display.IsWindowOpen)
        {
            Raylib.UnloadFont(_atlas);
        }

        _builtFor = 0;
        _stale = true;
    }

    /// <summary>Builds or rebuilds the atlas when it lacks glyphs; false without a window.</summary>
    internal unsafe bool EnsureAtlas()
    {
        if (!Display.IsWindowOpen || IsDestroyed)
        {
            return false;
        }

        _fallback?.EnsureAtlas();
        if (!_stale && _builtFor == Display.WindowGeneration)
        {
            return true;
        }

        FileBytes file = default;
        if (_file is not null)
        {
            try
            {
                file = FileBytes.Read(_file);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // The file went away under the running program: the atlas there is, if any, stays.
                if (!_fileLost)
                {
                    _fileLost = true;
                    Log.Warning($"The font {Name} cannot be read again ({error.Message}); its new characters are not drawn.");
                }

                return _builtFor == Display.WindowGeneration;
            }
        }

        using var bytes = file;
        if (_builtFor == Display.WindowGeneration)
        {
            // Text drawn earlier in this frame may still wait in Raylib's batch with the old atlas:
            // draw it before that texture goes, or it comes out of whatever takes its place.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(_atlas);
        }

        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        Array.Sort(codepoints);
        ReadOnlySpan<byte> data = _file is null ? _data : bytes.Span;
        // Raylib warns of every glyph taller than the atlas size (a descender, a bar), which the
        // atlas holds all the same: those warnings would print at every rebuild.
        RaylibNotes.ShowOnlyErrors();
        try
        {
            fixed (byte* ttf = data)
            fixed (int* list = codepoints)
            // The rasteriser reads OTF through the same path as TTF.
            fixed (byte* fileType = ".ttf\0"u8)
            {
                _atlas = Raylib.LoadFontFromMemory((sbyte*)fileType, ttf, data.Length, AtlasSize, list, codepoints.Length);
            }
        }
        finally
        {
            RaylibNotes.ShowWarnings();
        }

        // Drawing reads the atlas texture and the glyph metrics only; the glyphs' own images are copies.
        for (var i = 0; i < _atlas.GlyphCount; i++)
        {
            Raylib.UnloadImage(_atlas.Glyphs[i].Image);
            _atlas.Glyphs[i].Image = default;
        }

        Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Bilinear);
        _glyphByCodepoint.Clear();
        for (var i = 0; i < _atlas.GlyphCount; i++)
        {
            _glyphByCodepoint[_atlas.Glyphs[i].Value] = i;
        }

        _builtFor = Display.WindowGeneration;
        _stale = false;
        _version++;
        return true;
    }

    /// <summary>A font of its own from the same bytes or file, with the same atlas size, characters and fallback.</summary>
    internal override EngineObject CopyAsset()
    {
        var copy = _file is null ? new Font(Name, _data!, AtlasSize) : new Font(Name, _file, AtlasSize);
        copy.Fallback = _fallback;
        copy._codepoints.UnionWith(_codepoints);
        return copy;
    }

    private protected override void MarkForDestroy()
    {
        Dispose();
        IsDestroyed = true;
    }

    /// <summary>
    /// The glyph for <paramref name="codepoint"/>, from this font or, when it has none (an empty glyph
    /// that does not advance), from the fallback; false when no font has it (the caller skips it).
    /// </summary>
    internal unsafe bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        if (_builtFor == Display.WindowGeneration && _glyphByCodepoint.TryGetValue(codepoint, out var index))
        {
            var info = _atlas.Glyphs[index];
            var source = _atlas.Recs[index];
            var advance = info.AdvanceX > 0 ? info.AdvanceX : source.Width;
            if (advance > 0)
            {
                glyph = new Glyph(_atlas.Texture, AtlasSize, source, info.OffsetX, info.OffsetY, advance);
                return true;
            }
        }

        if (_fallback is not null)
        {
            return _fallback.TryGetGlyph(codepoint, out glyph);
        }

        glyph = default;
        return false;
    }

    /// <summary>Changes whenever this font's or a fallback's atlas is rebuilt, so laid-out text knows to measure again.</summary>
    internal int AtlasVersion => HashCode.Combine(_version, _fallback?.AtlasVersion ?? 0);

    /// <summary>
    /// One glyph: the atlas it is in and the pixel size it was rendered at, its rectangle there, its
    /// offset from the pen (y down) and its advance, in atlas pixels.
    /// </summary>
    internal readonly record struct Glyph(Texture2D Atlas, int AtlasSize, Rectangle Source, float OffsetX, float OffsetY, float Advance);
}
