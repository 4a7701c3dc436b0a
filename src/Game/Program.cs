/*
 * Fixes the native heap's threshold, parses the options and runs the game; exits with 2 on bad
 * options, 0 after help, else with GameRunner's code.
 */
using Stormdrop.Game;
using Stormdrop.Game.Settings;

NativeHeap.ReturnLargeBlocks();

GameOptions options;
try
{
    options = GameOptions.Parse(args);
}
catch (OptionException error)
{
    Console.Error.WriteLine($"Stormdrop: {error.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}

if (options.Help)
{
    new GameCommandLine().WriteHelp(Console.Out);
    return 0;
}

return new GameRunner(options, Console.Out, Console.Error).Run();
