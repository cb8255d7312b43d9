/*
 * Attaches the console before the callback reads Console.Out, then returns AppHost's exit code.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;

WindowsConsole.AttachToParent();
return AppHost.RunProcess(args, run => new AppCommandLine(run, AppComposition.OpenPrefs, Console.Out, Console.Error));
