using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.Gameplay.Replays;

/// <summary>
/// One recorded game, from its start: the run's seed and the game's number in the run (for the
/// record), the game's own seed, the best score its field was composed with, every frame's time
/// and one-touch input (as runs of equal frames), the frame in which it ended (the first frame after
/// the start is 1), its score and a hash of the field's end state. Re-running it on a freshly
/// composed field plays the same game step for step (see <see cref="ReplayRunner"/>), whatever
/// came before the game in the process that recorded it. <paramref name="PlayBuildId"/> names the
/// play code that recorded it (<see cref="PlayBuild"/>); a format 2 file has none and is matched by
/// its build version. The file format is in docs/REPLAYS.md.
/// </summary>
public sealed record Replay(
    string BuildVersion,
    int RunSeed,
    int GameNumber,
    int Seed,
    int HistoryScore,
    int EndFrame,
    int Score,
    ulong EndStateHash,
    IReadOnlyList<ReplayRun> Runs,
    string? PlayBuildId = null)
{
    /// <summary>The format written for a replay with a play build; one without is written as format 2.</summary>
    public const ushort FormatVersion = 3;

    private const ushort FormatWithoutPlayBuild = 2;

    /// <summary>Two hours at 60 frames per second; a longer recording is refused.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 2;

    /// <summary>No file of a valid replay is larger: every run is at most 10 bytes.</summary>
    public const int MaxFileSize = HeaderSize + MaxBuildVersionBytes + PlayBuild.Size + (MaxFrames * 10) + HashSize;

    private const int MaxBuildVersionBytes = 64;
    private const int HashSize = 32;
    private const int HeaderSize = 4 + 2 + 1 + (4 * 8) + 8;
    private const float MaxFrameTime = 1f;
    private const byte HeldFlag = 1;
    private const byte TimeFlag = 2;
    private const byte PausedFlag = 4;

    private static ReadOnlySpan<byte> Magic => "SDRP"u8;

    /// <summary>The build that plays now; a replay of another build may play differently.</summary>
    public static string CurrentBuild { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Replay).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Frames recorded in all runs.</summary>
    public int FrameCount => Runs.Sum(r => r.Frames);

    public byte[] ToBytes()
    {
        var build = Encoding.UTF8.GetBytes(BuildVersion);
        if (build.Length > MaxBuildVersionBytes)
        {
            throw new InvalidOperationException($"The build version is longer than {MaxBuildVersionBytes} bytes.");
        }

        var frames = FrameCount;
        if (frames > MaxFrames)
        {
            throw new InvalidOperationException($"A replay holds at most {MaxFrames} frames; this one has {frames}.");
        }

        var playBuild = PlayBuildId is null ? null : Convert.FromHexString(PlayBuildId);
        if (playBuild is not null && playBuild.Length != PlayBuild.Size)
        {
            throw new InvalidOperationException($"A play build is {PlayBuild.Size} bytes; this one has {playBuild.Length}.");
        }

        using var stream = new MemoryStream();
        stream.Write(Magic);
        Span<byte> scratch = stackalloc byte[8];
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, playBuild is null ? FormatWithoutPlayBuild : FormatVersion);
        stream.Write(scratch[..2]);
        stream.WriteByte((byte)build.Length);
        stream.Write(build);
        if (playBuild is not null)
        {
            stream.Write(playBuild);
        }

        foreach (var value in new[] { RunSeed, GameNumber, Seed, HistoryScore, EndFrame, Score, frames, Runs.Count })
        {
            BinaryPrimitives.WriteInt32LittleEndian(scratch, value);
            stream.Write(scratch[..4]);
        }

        BinaryPrimitives.WriteUInt64LittleEndian(scratch, EndStateHash);
        stream.Write(scratch);

        var lastTime = float.NaN;
        foreach (var run in Runs)
        {
            WriteVarint(stream, (uint)run.Frames);
            var newTime = run.FrameTime.Equals(lastTime) ? 0 : TimeFlag;
            stream.WriteByte((byte)((run.Held ? HeldFlag : 0) | newTime | (run.Paused ? PausedFlag : 0)));
            if (newTime != 0)
            {
                BinaryPrimitives.WriteSingleLittleEndian(scratch, run.FrameTime);
                stream.Write(scratch[..4]);
                lastTime = run.FrameTime;
            }
        }

        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        return stream.ToArray();
    }

    /// <exception cref="ReplayFormatException">The bytes are not a whole, unaltered replay of this format.</exception>
    public static Replay FromBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileSize)
        {
            throw new ReplayFormatException($"A replay is at most {MaxFileSize} bytes; this one has {data.Length}.");
        }

        if (data.Length < Magic.Length + 2 || !data[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("Not a replay: the file does not start with the replay signature.");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[Magic.Length..]);
        if (version is not (FormatVersion or FormatWithoutPlayBuild))
        {
            throw new ReplayFormatException(
                $"Replay format {version} is not supported; this build reads formats {FormatWithoutPlayBuild} and {FormatVersion}.");
        }

        if (data.Length < HeaderSize + HashSize)
        {
            throw new ReplayFormatException("The replay is truncated: it is shorter than its header.");
        }

        var body = data[..^HashSize];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data[^HashSize..]))
        {
            throw new ReplayFormatException("The replay is truncated or has been altered: its checksum does not match.");
        }

        var reader = new Reader(body, Magic.Length + 2);
        var buildLength = reader.Byte();
        if (buildLength > MaxBuildVersionBytes)
        {
            throw new ReplayFormatException("The replay's build version is too long.");
        }

        var build = Encoding.UTF8.GetString(reader.Bytes(buildLength));
        var playBuildId = version == FormatVersion ? Convert.ToHexString(reader.Bytes(PlayBuild.Size)) : null;
        var runSeed = reader.Int();
        var gameNumber = reader.Int();
        var seed = reader.Int();
        var historyScore = reader.Int();
        var endFrame = reader.Int();
        var score = reader.Int();
        var frames = reader.Int();
        var runCount = reader.Int();
        var hash = reader.ULong();
        if (frames is < 0 or > MaxFrames || runCount < 0 || runCount > frames)
        {
            throw frames > MaxFrames
                ? new ReplayTooLongException($"The replay claims {frames} frames, more than the {MaxFrames} a replay may hold.")
                : new ReplayFormatException($"The replay claims {frames} frames in {runCount} runs, beyond what a replay may hold.");
        }

        if (gameNumber < 1)
        {
            throw new ReplayFormatException($"The replay's game number {gameNumber} is not a game of a run (they count from 1).");
        }

        if (endFrame < 1 || endFrame > frames)
        {
            throw new ReplayFormatException($"The replay's game over (frame {endFrame}) does not lie within its {frames} frames.");
        }

        var runs = new ReplayRun[runCount];
        var total = 0L;
        var frameTime = float.NaN;
        for (var i = 0; i < runCount; i++)
        {
            var length = reader.Varint();
            var flags = reader.Byte();
            if ((flags & ~(HeldFlag | TimeFlag | PausedFlag)) != 0)
            {
                throw new ReplayFormatException($"Run {i} of the replay has unknown flags.");
            }

            if ((flags & TimeFlag) != 0)
            {
                frameTime = reader.Float();
            }

            if (length == 0 || !(frameTime > 0 && frameTime <= MaxFrameTime))
            {
                throw new ReplayFormatException($"Run {i} of the replay has no frames or no valid frame time.");
            }

            total += length;
            if (total > frames)
            {
                throw new ReplayFormatException("The replay's runs hold more frames than it claims.");
            }

            runs[i] = new ReplayRun((int)length, (flags & HeldFlag) != 0, frameTime, (flags & PausedFlag) != 0);
        }

        if (total != frames || !reader.AtEnd)
        {
            throw new ReplayFormatException("The replay's runs do not add up to its frames.");
        }

        return new Replay(build, runSeed, gameNumber, seed, historyScore, endFrame, score, hash, runs, playBuildId);
    }

    private static void WriteVarint(Stream stream, uint value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        stream.WriteByte((byte)value);
    }

    /// <summary>Reads the fields in order; running past the end is a truncated file.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data, int position)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _position = position;

        public readonly bool AtEnd => _position == _data.Length;

        public byte Byte() => Bytes(1)[0];

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8));

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));

        public uint Varint()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value;
                }
            }

            throw new ReplayFormatException("The replay has a malformed run length.");
        }

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (_position + count > _data.Length)
            {
                throw new ReplayFormatException("The replay is truncated: it ends in the middle of a field.");
            }

            var slice = _data.Slice(_position, count);
            _position += count;
            return slice;
        }
    }
}
