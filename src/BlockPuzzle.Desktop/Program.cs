using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;

WindowsConsole.AttachToParent();
return new AppCommandLine(AppHost.Run, AppComposition.OpenPrefs, Console.Out, Console.Error).Run(args);
