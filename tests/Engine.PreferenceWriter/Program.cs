using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Storage;

// Usage: <data folder> count <key> <last>   sets key to 1..last, saving every 25th value and reporting the saves that landed;
//        <data folder> hold <key> <value>   sets key once, reports "set", then waits to be killed;
//        <data folder> lock                 holds the folder's preference lock like a stuck process, reports "locked", waits to be killed.
DataFolder.Path = args[0];
switch (args[1])
{
    case "count":
        var last = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 1; i <= last; i++)
        {
            PreferenceStore.SetInt(args[2], i);
            if (i % 25 == 0 && PreferenceStore.Save())
            {
                Console.WriteLine($"saved {i}");
            }

            Thread.Sleep(1);
        }

        Console.WriteLine("done");
        return 0;
    case "hold":
        PreferenceStore.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine("set");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    case "lock":
        using (new FileStream(Path.Combine(args[0], "preferences.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Console.WriteLine("locked");
            Thread.Sleep(Timeout.Infinite);
        }

        return 0;
    default:
        Console.Error.WriteLine($"Unknown mode {args[1]}.");
        return 2;
}
