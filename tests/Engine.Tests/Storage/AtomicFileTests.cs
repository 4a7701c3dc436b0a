/*
 * Pins down how AtomicFile replaces a file: readers get either the old content or the new, whole,
 * and no temporary file stays behind after success or failure. Each test works on one target in
 * its own temporary folder, so listing that folder shows any file left over. The cases cover a
 * failing callback, a failing rename, parallel writers, permissions, and finding what a killed
 * writer left.
 */
using System.Text;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    private string Target => Path.Combine(_folder, "state.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_whole_content_and_leaves_no_temporary_file()
    {
        File.WriteAllText(Target, "an older and much longer content");

        AtomicFile.Write(Target, "new"u8);
        // The new content is shorter than the old, so bytes written over the old file in place
        // would leave its tail visible.
        Assert.Equal("new", File.ReadAllText(Target));

        AtomicFile.Write(Target, stream => stream.Write("newer"u8));
        Assert.Equal("newer", File.ReadAllText(Target));
        // The folder must hold the target and nothing else after both forms of Write, the one
        // taking bytes and the one taking a callback.
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_failing_write_keeps_the_old_content_and_removes_its_temporary_file()
    {
        File.WriteAllText(Target, "kept");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(Target, stream =>
        {
            // Some bytes are already written when the callback throws, so this is a write broken
            // off halfway. The caller must get the callback's own exception, since Throws accepts
            // only the exact type.
            stream.Write("half of the new"u8);
            throw new InvalidOperationException("the serializer failed");
        }));

        Assert.Equal("kept", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_failing_rename_removes_the_temporary_file()
    {
        // A folder where the file should be: the bytes are written, the rename cannot happen.
        Directory.CreateDirectory(Target);

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(Target, "lost"u8));

        // GetFiles lists no folders, so the folder standing at Target does not count.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Writers_of_one_file_at_the_same_time_never_mix_their_contents()
    {
        // Sixteen texts of 65536 equal letters, from 'a' to 'p': any mix of two writers would
        // equal none of them.
        var contents = Enumerable.Range(0, 16).Select(n => new string((char)('a' + n), 64 * 1024)).ToArray();

        Parallel.ForEach(contents, content => AtomicFile.Write(Target, Encoding.ASCII.GetBytes(content)));

        // Which writer comes last is open, so any one whole text is right.
        Assert.Contains(File.ReadAllText(Target), contents);
        Assert.Empty(AtomicFile.LeftoversOf(Target));
    }

    [Fact]
    public void A_user_only_file_is_readable_by_its_owner_alone_even_over_a_readable_one()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Unix permission bits.
        }

        File.WriteAllText(Target, "a secret before");
        // Starts from a file that group and others may read (0644); the new one must end at 0600
        // and not take over the old mode.
        File.SetUnixFileMode(Target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AtomicFile.Write(Target, "secret"u8, userOnly: true);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Target));

    }

    [Fact]
    public void A_complete_file_replaces_the_target_and_is_gone_from_its_own_place()
    {
        File.WriteAllText(Target, "old");
        var download = Path.Combine(_folder, "state.json.part");
        File.WriteAllText(download, "downloaded whole");

        AtomicFile.Replace(download, Target);

        Assert.Equal("downloaded whole", File.ReadAllText(Target));
        Assert.False(File.Exists(download));
    }

    [Fact]
    public void Leftovers_are_only_the_temporary_files_of_that_target()
    {
        File.WriteAllText(Target, "real");
        // A leftover is named after its target, with a further part and .tmp behind it. The file
        // other.json.77.tmp has the same form but another target's name, so it must not be listed.
        var leftover = Target + ".3f2a.tmp";
        File.WriteAllText(leftover, "a killed writer's");
        File.WriteAllText(Path.Combine(_folder, "other.json.77.tmp"), "another file's");

        Assert.Equal([leftover], AtomicFile.LeftoversOf(Target));
        // A folder that does not exist gives an empty result, not an exception.
        Assert.Empty(AtomicFile.LeftoversOf(Path.Combine(_folder, "missing", "file")));
    }
}
