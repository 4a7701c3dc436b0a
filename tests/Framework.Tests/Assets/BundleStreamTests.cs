/*
 * Checks that BundleStream turns an XOR-scrambled file back into plain bytes, whichever read
 * method is used. The constructor writes a scrambled copy of a known pattern to a temporary file,
 * each test opens its own stream on it and compares with the pattern, and Dispose deletes the file
 * once the streams are closed.
 */
using Stormdrop.Bundles.Format;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Assets;

public sealed class BundleStreamTests : IDisposable
{
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3. Values repeat only after
    /// 256 bytes, so a read from a slightly wrong position shows up.
    /// </summary>
    private static readonly byte[] Plain = [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))];

    private readonly string _path = Path.GetTempFileName();

    public BundleStreamTests()
    {
        // Xor changes the array in place, so it gets a copy and Plain stays the expected value.
        var scrambled = Plain.ToArray();
        BundleScramble.Xor(scrambled);
        File.WriteAllBytes(_path, scrambled);
    }

    public void Dispose() => File.Delete(_path);

    [Fact]
    public void The_key_is_the_builders_xor_byte()
    {
        Assert.Equal(BundleScramble.XorKey, BundleAssetHelper.BundleStream.KEY);
    }

    [Theory]
    [InlineData(0, 300, 300)]
    [InlineData(5, 64, 64)]
    [InlineData(17, 283, 283)]
    public void A_read_of_n_bytes_at_offset_k_unscrambles_exactly_those_bytes(int offset, int count, int expected)
    {
        // The offset is a place in the array, not in the file. For (5, 64), file bytes 0 to 63
        // land in array[5..69], and the 0xEE filler on both sides must survive.
        var array = Enumerable.Repeat((byte)0xEE, 400).ToArray();
        using var stream = new BundleAssetHelper.BundleStream(_path, FileMode.Open);

        var read = stream.Read(array, offset, count);

        Assert.Equal(expected, read);
        Assert.All(array[..offset], b => Assert.Equal(0xEE, b));
        Assert.Equal(Plain[..read], array[offset..(offset + read)]);
        Assert.All(array[(offset + read)..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void A_read_past_the_end_delivers_what_is_left_and_at_the_end_returns_0_changing_nothing()
    {
        using var stream = new BundleAssetHelper.BundleStream(_path, FileMode.Open);
        stream.Position = 290;
        var array = Enumerable.Repeat((byte)0xEE, 64).ToArray();

        // Of the 300 bytes, 10 are left after position 290, so a request for 50 returns 10.
        Assert.Equal(10, stream.Read(array, 3, 50));
        Assert.Equal(Plain[290..], array[3..13]);
        Assert.All(array[13..], b => Assert.Equal(0xEE, b));

        var before = array.ToArray();
        // A read that delivers nothing must not unscramble what the buffer already holds.
        Assert.Equal(0, stream.Read(array, 0, 64));
        Assert.Equal(before, array);
    }

    [Fact]
    public async Task Every_way_of_reading_yields_the_plain_bytes()
    {
        // Each block opens a new stream to start at position 0. The calls enter through different
        // Stream methods, and each must unscramble exactly once.
        using (var stream = Open())
        {
            var span = new byte[100];
            stream.ReadExactly(span.AsSpan());
            Assert.Equal(Plain[..100], span);
            Assert.Equal(Plain[100], stream.ReadByte());
        }

        using (var stream = Open())
        {
            var copy = new MemoryStream();
            stream.CopyTo(copy, 1024);
            Assert.Equal(Plain, copy.ToArray());
        }

        using (var stream = Open())
        {
            var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            Assert.Equal(Plain, copy.ToArray());
        }

        using (var stream = Open())
        {
            var memory = new byte[300];
            await stream.ReadExactlyAsync(memory.AsMemory());
            Assert.Equal(Plain, memory);
            Assert.Equal(-1, stream.ReadByte());
        }
    }

    [Fact]
    public void The_file_is_opened_for_reading_only()
    {
        using var stream = Open();

        Assert.False(stream.CanWrite);
        Assert.Throws<NotSupportedException>(() => stream.WriteByte(1));
        // The refused write must not move the position: the next read still gives the first byte.
        Assert.Equal(Plain[0], stream.ReadByte());
    }

    private BundleAssetHelper.BundleStream Open() => new(_path, FileMode.Open);
}
