using System.Runtime.InteropServices;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// A whole file read into memory outside the managed heap, for the moment a native call needs it:
/// disposing frees it at once, where a large managed array would wait for a full collection.
/// </summary>
internal readonly unsafe struct FileBytes : IDisposable
{
    private readonly byte* _data;
    private readonly int _length;

    private FileBytes(byte* data, int length)
    {
        _data = data;
        _length = length;
    }

    public ReadOnlySpan<byte> Span => new(_data, _length);

    public static FileBytes Read(string path)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        if (length > Array.MaxLength)
        {
            throw new IOException($"{path} is too large to read at once ({length} bytes).");
        }

        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        try
        {
            var span = new Span<byte>(data, (int)length);
            var read = 0;
            while (read < span.Length)
            {
                var count = RandomAccess.Read(file, span[read..], read);
                if (count == 0)
                {
                    throw new IOException($"{path} ended after {read} of its {length} bytes.");
                }

                read += count;
            }

            return new FileBytes(data, (int)length);
        }
        catch
        {
            NativeMemory.Free(data);
            throw;
        }
    }

    public void Dispose()
    {
        if (_data != null)
        {
            NativeMemory.Free(_data);
        }
    }
}
