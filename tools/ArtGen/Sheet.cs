/*
 * Collects named drawings and turns them into a packed PNG and a JSON descriptor. Frame and
 * Animation only validate and store; the drawing callbacks run later, when Write packs, renders,
 * checks the edges and saves, in that order. Pack sets each frame's Position and the sheet's
 * Height, and Render, OpaqueEdges and Describe read them, so they depend on packing having run. An
 * animation must be added after the frames it names. RenderFrame stands apart: it draws one frame
 * at its own size and needs no packing.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// A sprite sheet in the making: frames are added with a drawing callback, packed in rows with a
/// 2-pixel transparent gap, drawn into one PNG and described by a JSON of the same name.
/// </summary>
public sealed class Sheet
{
    private const int Gap = 2;
    private readonly List<SheetFrame> _frames = [];
    private readonly List<SheetAnimation> _animations = [];

    public Sheet(string name, int pixelsPerUnit, int width)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        Width = width;
    }

    public string Name { get; }

    public int PixelsPerUnit { get; }

    public int Width { get; }

    public int Height { get; private set; }

    public IReadOnlyList<SheetFrame> Frames => _frames;

    /// <summary>
    /// Adds a frame; <paramref name="pivot"/> counts from the bottom-left, 0..1; <paramref name="border"/> is in
    /// pixels. Art that touches a side of its frame is taken as cut off, and fails the sheet, unless
    /// <paramref name="reaches"/> allows that side.
    /// </summary>
    public void Frame(string name, int width, int height, Action<SKCanvas> draw, SKPoint? pivot = null, NineSlice? border = null, FrameEdges reaches = FrameEdges.None)
    {
        // A frame needs a gap on both sides even when alone in its row: in a 1456-pixel sheet the
        // widest that passes is 1452. Pack relies on this, since it would otherwise start a new
        // row and still overrun the width.
        if (width + 2 * Gap > Width)
        {
            throw new ArgumentException($"Frame {name} is wider than sheet {Name}.", nameof(width));
        }

        if (border is { } b && (b.Left + b.Right > width || b.Bottom + b.Top > height))
        {
            throw new ArgumentException($"The border of frame {name} is larger than the frame.", nameof(border));
        }

        // Names must be unique because animations refer to frames by name alone.
        if (_frames.Exists(f => f.Name == name))
        {
            throw new ArgumentException($"Frame {name} is already in sheet {Name}.", nameof(name));
        }

        _frames.Add(new SheetFrame(name, width, height, draw, pivot, border, reaches));
    }

    /// <summary>
    /// Checks the names at once, so the frames have to be added first; a frame may appear more than
    /// once in the list. The list is kept as passed, not copied.
    /// </summary>
    public void Animation(string name, IReadOnlyList<string> frames, float fps, bool loop = true)
    {
        foreach (var frame in frames)
        {
            if (!_frames.Exists(f => f.Name == frame))
            {
                throw new ArgumentException($"Animation {name} names the missing frame {frame}.", nameof(frames));
            }
        }

        _animations.Add(new SheetAnimation(name, frames, fps, loop));
    }

    /// <summary>Packs, draws and writes <c>Name.png</c> and <c>Name.json</c> into <paramref name="directory"/>.</summary>
    public void Write(string directory)
    {
        Pack();
        using var bitmap = Render();
        // The edges are checked before anything reaches the disk, so a cut-off frame leaves this
        // sheet's earlier output untouched. A frame that touches Top and Left but allows only Top
        // is left with Left, and fails.
        foreach (var frame in _frames)
        {
            var cut = OpaqueEdges(bitmap, frame) & ~frame.Reaches;
            if (cut != FrameEdges.None)
            {
                throw new InvalidOperationException($"{Name}/{frame.Name} is cut off at its frame's {cut}: give it room or say it may reach there.");
            }
        }

        Directory.CreateDirectory(directory);
        Png.Write(bitmap, Path.Combine(directory, Name + ".png"));
        File.WriteAllBytes(Path.Combine(directory, Name + ".json"), Describe());
    }

    /// <summary>The frame drawn on its own, for the contact sheet.</summary>
    public static SKBitmap RenderFrame(SheetFrame frame)
    {
        var bitmap = new SKBitmap(new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        frame.Draw(canvas);
        return bitmap;
    }

    /// <summary>The sides on which a frame's outermost pixels are not clear.</summary>
    private static FrameEdges OpaqueEdges(SKBitmap bitmap, SheetFrame frame)
    {
        // Alpha up to 8 of 255 counts as clear, so the faint tail of a blur doesn't fail a frame.
        const byte clear = 8;
        var (x0, y0, x1, y1) = (frame.Position.X, frame.Position.Y, frame.Position.X + frame.Width - 1, frame.Position.Y + frame.Height - 1);
        bool Row(int y) => Enumerable.Range(x0, frame.Width).Any(x => bitmap.GetPixel(x, y).Alpha > clear);
        bool Column(int x) => Enumerable.Range(y0, frame.Height).Any(y => bitmap.GetPixel(x, y).Alpha > clear);
        return (Row(y0) ? FrameEdges.Top : 0) | (Row(y1) ? FrameEdges.Bottom : 0) | (Column(x0) ? FrameEdges.Left : 0) | (Column(x1) ? FrameEdges.Right : 0);
    }

    // Rows in the order frames were added, so a frame's place only moves when the sheet changes.
    private void Pack()
    {
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var frame in _frames)
        {
            // The gap to the right of the frame has to fit too. In a 1456-pixel sheet two
            // 720-pixel frames land at x 2 and 724, and the next would start at 1446; a third
            // opens a new row below the taller of the two.
            if (x + frame.Width + Gap > Width)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }

            frame.Position = new SKPointI(x, y);
            x += frame.Width + Gap;
            rowHeight = Math.Max(rowHeight, frame.Height);
        }

        Height = y + rowHeight + Gap;
    }

    private SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        foreach (var frame in _frames)
        {
            // The callback draws from its own (0, 0), and the clip, set after the translation,
            // keeps overflow out of the neighbours. A callback has to balance its own Save calls,
            // or Restore would undo the wrong one and shift the frames after it.
            canvas.Save();
            canvas.Translate(frame.Position.X, frame.Position.Y);
            canvas.ClipRect(new SKRect(0, 0, frame.Width, frame.Height));
            frame.Draw(canvas);
            canvas.Restore();
        }

        return bitmap;
    }

    /// <summary>
    /// Rect y counts down from the sheet's top, as the packer placed it, while pivot y counts up
    /// from the frame's bottom. Pivot and border are left out when null.
    /// </summary>
    private byte[] Describe()
    {
        using var stream = new MemoryStream();
        // The writer has to be disposed before the stream is read, as that flushes its last bytes.
        // The fixed newline keeps line ends equal on every platform, which matters to the byte
        // comparison in Reproduction.Compare.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            json.WriteStartObject();
            json.WriteNumber("pixelsPerUnit", PixelsPerUnit);
            json.WriteStartArray("frames");
            foreach (var frame in _frames)
            {
                json.WriteStartObject();
                json.WriteString("name", frame.Name);
                json.WriteStartObject("rect");
                json.WriteNumber("x", frame.Position.X);
                json.WriteNumber("y", frame.Position.Y);
                json.WriteNumber("width", frame.Width);
                json.WriteNumber("height", frame.Height);
                json.WriteEndObject();
                if (frame.Pivot is { } pivot)
                {
                    json.WriteStartObject("pivot");
                    WriteRounded(json, "x", pivot.X);
                    WriteRounded(json, "y", pivot.Y);
                    json.WriteEndObject();
                }

                if (frame.Border is { } border)
                {
                    json.WriteStartObject("border");
                    json.WriteNumber("left", border.Left);
                    json.WriteNumber("bottom", border.Bottom);
                    json.WriteNumber("right", border.Right);
                    json.WriteNumber("top", border.Top);
                    json.WriteEndObject();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("animations");
            foreach (var animation in _animations)
            {
                json.WriteStartObject();
                json.WriteString("name", animation.Name);
                json.WriteStartArray("frames");
                foreach (var frame in animation.Frames)
                {
                    json.WriteStringValue(frame);
                }

                json.WriteEndArray();
                WriteRounded(json, "fps", animation.Fps);
                json.WriteBoolean("loop", animation.Loop);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// Writes one to four decimals with a point whatever the culture: 16 becomes 16.0 and 0.33333
    /// becomes 0.3333. NaN or infinity isn't valid JSON and makes WriteRawValue throw.
    /// </summary>
    private static void WriteRounded(Utf8JsonWriter json, string name, float value)
    {
        json.WritePropertyName(name);
        json.WriteRawValue(Math.Round(value, 4).ToString("0.0###", CultureInfo.InvariantCulture));
    }
}
