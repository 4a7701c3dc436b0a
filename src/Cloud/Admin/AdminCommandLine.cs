/*
 * Turns operator arguments into one administrative action on the cloud store and reports its
 * outcome. The public RunAsync builds the command tree, parses with it and stops at any argument
 * problem before a host is built. Otherwise the library invokes the chosen subcommand, whose
 * handler calls the private RunAsync with the player text, an action and the collected settings.
 * That method builds the host, migrates the store, finds the player and only then runs the action.
 * Both writers are passed all the way down, so every line goes to the caller's streams.
 */
using System.CommandLine;
using System.Data.Common;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Admin;

/// <summary>
/// The operator's command line, <c>Stormdrop.Cloud admin …</c>: remove a player's statistic, ban
/// and unban a player, delete an account. Each command prints one line (standard output when it did
/// what was asked, standard error when not) and exits 0 when done, 1 when it could not be done and
/// 2 for bad arguments or settings.
/// </summary>
internal static class AdminCommandLine
{
    public const string Verb = "admin";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        var parsed = Build(output, error).Parse(args);
        // Two sources of problems are joined, because the subcommands let unmatched tokens through
        // without a parse error. IsSetting decides which of those tokens may stay:
        // --Cloud:Redis=host:6379 has a colon between the dashes and the equals sign and passes,
        // while --force or --port=80 is reported here.
        var problems = parsed.Errors.Select(e => e.Message)
            .Concat(parsed.UnmatchedTokens.Where(token => !IsSetting(token)).Select(token => $"Unrecognized command or argument '{token}'."))
            .ToList();
        if (problems.Count > 0)
        {
            await error.WriteLineAsync($"Bad arguments: {string.Join(" ", problems)} Run '{Verb} --help' for the commands.");
            return AdminResult.BadArguments;
        }
        // Help text is printed by the library during this call, so it needs the given writers too.
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellationToken);
    }

    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        // Recursive lets the option stand before or after the subcommand's name.
        var database = new Option<string>("--db")
        {
            Description = "The database's connection string (as the service's --db); else ConnectionStrings__Cloud, else SQLite in the data folder.",
            Recursive = true,
        };
        var dataDirectory = new Option<string>("--data-dir") { Description = "The data folder that holds the SQLite database (as the service's --data-dir).", Recursive = true };
        var root = new RootCommand(
            "Operator's commands for the Stormdrop cloud service, with the service's own settings (appsettings.json, environment variables, --db, " +
            "--data-dir, and any other as --Section:Name=value).")
        {
            database,
            dataDirectory,
        };

        // This one instance is both added to remove-statistic and used as the key to read its
        // value back, so the two uses must stay the same object.
        var statistic = new Argument<string>("statistic") { Description = "The statistic's name, such as LevelRank." };
        statistic.Validators.Add(result =>
        {
            if (!StatisticNames.IsValid(result.GetValueOrDefault<string>()))
            {
                result.AddError($"A statistic's name has 1 to {StatisticNames.MaxLength} letters, digits or underscores.");
            }
        });
        void Add(string name, string description, Func<ParseResult, AdminActions.Action> action, params Argument[] more)
        {
            // The handler below captures this command's own argument and reads the parsed value
            // through it.
            var player = PlayerArgument();
            var command = new Command(name, description) { player };
            foreach (var argument in more)
            {
                command.Arguments.Add(argument);
            }
            // Other settings pass to the configuration as they do for the service; IsSetting refuses anything else.
            command.TreatUnmatchedTokensAsErrors = false;
            // Rebuilds a settings list such as --db, its value, --Cloud:Redis=host:6379. An option
            // that was not given adds nothing, so the other configuration sources still decide it.
            command.SetAction((parse, cancellationToken) => RunAsync(parse.GetRequiredValue(player), action(parse),
                [.. Setting(parse, database), .. Setting(parse, dataDirectory), .. parse.UnmatchedTokens], output, error, cancellationToken));
            root.Subcommands.Add(command);
        }

        Add("ban", "End the player's sessions, take its statistics off every leaderboard and refuse its logins (account_banned) until it is unbanned.",
            _ => AdminActions.BanAsync);
        Add("unban", "Lift a ban: the player may log in again and its statistics come back to the leaderboards.", _ => AdminActions.UnbanAsync);
        Add("delete-account", "Delete the player's account with its sessions and statistics; the nickname becomes free.", _ => AdminActions.DeleteAccountAsync);
        // Unlike the other actions, RemoveStatistic is called here with the parsed name and
        // returns the action to run.
        Add("remove-statistic", "Remove one statistic of the player (every version) from its statistics and the leaderboards.",
            parse => AdminActions.RemoveStatistic(parse.GetRequiredValue(statistic)), statistic);
        return root;
    }

    private static Argument<string> PlayerArgument()
    {
        var player = new Argument<string>("player") { Description = "The player's nickname, or id:17 for the account with id 17." };
        player.Validators.Add(result =>
        {
            // Parse sets a reason whenever it returns null, which is what lets AddError use it
            // without a check.
            if (PlayerReference.Parse(result.GetValueOrDefault<string>() ?? "", out var problem) is null)
            {
                result.AddError(problem!);
            }
        });
        return player;
    }

    /// <summary>A setting in the form the service also takes, such as --Cloud:Redis=host:6379.</summary>
    private static bool IsSetting(string token) =>
        token.StartsWith("--", StringComparison.Ordinal) && token.IndexOf('=', StringComparison.Ordinal) is var equals and > 2
        && token.AsSpan(2, equals - 2).Contains(':');

    /// <summary>The option as the service's configuration reads it from a command line.</summary>
    private static IEnumerable<string> Setting(ParseResult parse, Option<string> option) =>
        parse.GetValue(option) is { } value ? [option.Name, value] : [];

    private static async Task<int> RunAsync(string playerText, AdminActions.Action action, string[] settings, TextWriter output, TextWriter error,
        CancellationToken cancellationToken)
    {
        // Checked by the argument's validator already.
        var player = PlayerReference.Parse(playerText, out _)!;
        AdminResult result;
        try
        {
            // The host is built but never started; it only supplies services and is disposed when
            // the try block ends, before the result line is written.
            using var host = AdminHost.Build(settings);
            var store = host.Services.GetRequiredService<ICloudStore>();
            // Runs ahead of the lookup so that both the lookup and the action meet a migrated
            // schema, even if the player then turns out not to exist.
            await store.MigrateAsync(cancellationToken);
            var now = Clock.Micros(host.Services.GetRequiredService<TimeProvider>());
            // An unknown player ends with exit code 1 and the action is not called.
            result = await player.FindAsync(store, cancellationToken) is { } user
                ? await action(store, user, now, cancellationToken)
                : new AdminResult(AdminResult.Failed, player.NotFound);
        }
        catch (OptionsValidationException invalid)
        {
            // Wrong settings count as the operator's input, hence exit code 2 and not 1.
            result = new AdminResult(AdminResult.BadArguments, $"The settings are invalid: {string.Join(" ", invalid.Failures)}");
        }
        catch (Exception failure) when (failure is DbException or StoreUnavailableException or RedisException or IOException or UnauthorizedAccessException)
        {
            // Only the exception types in the filter become a result line; others, cancellation
            // among them, leave this method as exceptions.
            result = new AdminResult(AdminResult.Failed, $"The command failed ({failure.Message}); it is safe to run it again.");
        }
        await (result.ExitCode == AdminResult.Done ? output : error).WriteLineAsync(result.Line);
        return result.ExitCode;
    }
}
