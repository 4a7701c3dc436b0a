using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Storage;

// Usage: <data folder> count <key> <last>   sets key to 1..last, saving and reporting every 25th value;
//        <data folder> hold <key> <value>   sets key once, reports "set", then waits to be killed.
DataFolder.Path = args[0];
var key = args[2];
var number = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
switch (args[1])
{
    case "count":
        for (var i = 1; i <= number; i++)
        {
            PreferenceStore.SetInt(key, i);
            if (i % 25 == 0)
            {
                PreferenceStore.Save();
                Console.WriteLine($"saved {i}");
            }

            Thread.Sleep(1);
        }

        Console.WriteLine("done");
        return 0;
    case "hold":
        PreferenceStore.SetInt(key, number);
        Console.WriteLine("set");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    default:
        Console.Error.WriteLine($"Unknown mode {args[1]}.");
        return 2;
}
