using System.Globalization;
using BlockPuzzle.Engine.Prefs;

// set DIR KEY VALUE: writes one text value, says "written", then waits to be killed.
// fill DIR PREFIX COUNT: writes PREFIX0..PREFIX(COUNT-1) as ints (value = index), then exits.
if (args.Length == 4 && args[0] == "set")
{
    var store = new SqlitePrefsStore(args[1]);
    store.SetString(args[2], args[3]);
    store.Save();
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
Console.Error.WriteLine("usage: set DIR KEY VALUE | fill DIR PREFIX COUNT");
return 2;
