/*
 * Checks what a login leaves in the data folder when an old temporary file is in the way or when
 * several SDKs write at once. A FakeServer gives each login its own user id and a token built from
 * that id, so a stored session shows which login wrote it. The tests then read the folder directly
 * instead of asking the SDK.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

public sealed class SessionFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder, and Dispose removes
    /// it with whatever the test left inside.
    /// </summary>
    private readonly string _device = Directory.CreateTempSubdirectory("stormdrop-sdk-session-").FullName;

    public void Dispose() => Directory.Delete(_device, recursive: true);

    /// <summary>Answers every login with a new user and token, so each stored session can be told apart.</summary>
    private static Task<FakeServer> LoginServerAsync()
    {
        var users = 0;
        // Requests can arrive in parallel, hence the interlocked counter: the first login gets id
        // 1 and token-of-1, the second id 2 and token-of-2.
        return FakeServer.StartAsync(context =>
        {
            var id = Interlocked.Increment(ref users);
            context.Response.ContentType = "application/json";
            return context.Response.WriteAsync($$"""{"user":{"id":"{{id}}","nickname":"Player {{id}}"},"sessionToken":"token-of-{{id}}"}""");
        });
    }

    [Fact]
    public async Task A_stale_open_temporary_file_does_not_make_the_session_readable_by_others()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var stale = Path.Combine(_device, "platform-session.json.tmp");
        await File.WriteAllTextAsync(stale, "left behind");
        // Read and write for owner, group and others. It is set explicitly because the umask may
        // have narrowed the mode at creation. If the login wrote into this file and moved it into
        // place, the open mode would come along.
        File.SetUnixFileMode(stale, (UnixFileMode)0b110_110_110);
        await using var server = await LoginServerAsync();
        using var sdk = server.Sdk(_device, new ScriptedPrompt(new LoginCredentials("Some Player", "long enough", false)));

        await sdk.LoginWithPlatformAccountAsync();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_device, "platform-session.json")));
    }

    [Fact]
    public async Task Games_logging_in_at_once_on_one_data_folder_all_succeed_and_leave_one_whole_session()
    {
        await using var server = await LoginServerAsync();
        var credentials = new LoginCredentials("Some Player", "long enough", false);
        const int Games = 8;
        const int Rounds = 5;
        // Each SDK stands for a game process of its own: nothing but the folder is shared.
        var games = Enumerable.Range(0, Games).Select(_ => server.Sdk(_device, new ScriptedPrompt(Enumerable.Repeat<LoginCredentials?>(credentials, Rounds).ToArray()))).ToList();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                // Task.Run lets even the synchronous start of each login overlap with the others.
                // Waiting for the whole round keeps each game to one login at a time and uses one
                // of its five scripted answers per round.
                var users = await Task.WhenAll(games.Select(game => Task.Run(() => game.LoginWithPlatformAccountAsync())));
                // Eight different ids show that no game was handed the user of another's login.
                Assert.Equal(Games, users.Select(u => u.Id).Distinct().Count());
            }
        }
        finally
        {
            games.ForEach(game => game.Dispose());
        }

        var stored = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(_device, "platform-session.json"))).RootElement;
        // Which login wins is left open, but id and token must come from the same one: userId 17
        // needs token-of-17, and a mix of two writes fails.
        Assert.Equal($"token-of-{stored.GetProperty("userId").GetString()}", stored.GetProperty("sessionToken").GetString());
        // The exact listing also fails on a leftover temporary or lock file.
        Assert.Equal(["platform-session.json"], Directory.GetFiles(_device).Select(Path.GetFileName));
    }
}
