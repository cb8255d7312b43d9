using System.Globalization;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Prefs;

// set DIR KEY VALUE: writes one text value, says "written", then waits to be killed.
// fill DIR PREFIX COUNT: writes PREFIX0..PREFIX(COUNT-1) as ints (value = index), then exits.
// play DIR SEED: the app headless in auto play at time scale 100 until killed; says "restored TEXT"
//   after a restore, "saved TEXT" once each saved game is on disk and "saved" when one is dropped.
if (args.Length == 4 && args[0] == "set")
{
    var store = new SqlitePrefsStore(args[1]);
    store.SetString(args[2], args[3]);
    Console.Out.WriteLine("written");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}
if (args.Length == 4 && args[0] == "fill" && int.TryParse(args[3], CultureInfo.InvariantCulture, out var count))
{
    using var store = new SqlitePrefsStore(args[1]);
    for (var i = 0; i < count; i++)
        store.SetInt(args[2] + i.ToString(CultureInfo.InvariantCulture), i);
    return 0;
}
if (args.Length == 3 && args[0] == "play" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var seed))
{
    var output = TextWriter.Synchronized(Console.Out);
    void Say(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
    return AppHost.Run(new RunOptions
    {
        DataDirectory = args[1],
        Headless = true,
        Seconds = 1e9,
        Seed = seed,
        AutoPlay = true,
        TimeScale = 100,
        SavedGameWritten = text => Say(text.Length == 0 ? "saved" : "saved " + text),
        SavedGameRestored = text => Say("restored " + text),
    });
}
Console.Error.WriteLine("usage: set DIR KEY VALUE | fill DIR PREFIX COUNT | play DIR SEED");
return 2;
