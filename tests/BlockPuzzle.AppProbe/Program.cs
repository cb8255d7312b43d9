using System.Globalization;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.StandIns.Analytics;

// play DIR SEED: the app headless in auto play at time scale 100 until killed; says "restored TEXT"
//   after a restore, "saved TEXT" once each saved game is on disk and "saved" when one is dropped.
// churn DIR: round n sets "a" to n, "pad0".."pad19" to n and "b" to n, and posts event "e" with n twice;
//   flushes both every 50 rounds, says "round N" every 500, and goes on until killed.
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
if (args.Length == 2 && args[0] == "churn")
{
    var prefs = new SqlitePrefsStore(args[1]);
    var events = new AnalyticsStore(args[1]);
    for (var n = 0; ; n++)
    {
        prefs.SetInt("a", n);
        for (var i = 0; i < 20; i++) prefs.SetInt("pad" + i.ToString(CultureInfo.InvariantCulture), n);
        prefs.SetInt("b", n);
        events.AddEvent(StoreSource.Analytics, "e", [new AnalyticsParameter("n", n), new AnalyticsParameter("again", n)]);
        // Flushes asked for now and then beside the writers' own, so that a kill finds one under way.
        if (n % 50 == 49)
        {
            prefs.Save();
            events.Flush();
        }
        if (n % 500 == 499)
        {
            Console.Out.WriteLine("round " + n.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
Console.Error.WriteLine("usage: play DIR SEED | churn DIR");
return 2;
