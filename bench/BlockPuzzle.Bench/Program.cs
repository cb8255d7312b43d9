// Hands control to the bench whose name is the first argument, matched case-sensitively, and
// returns its result as the exit code; the name is cut off first, so "start 3 --hog" gives
// StartBench only "3 --hog".
if (args.Length > 0 && args[0] == "warehouse") return BlockPuzzle.Bench.WarehouseBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "engine") return BlockPuzzle.Bench.EngineBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "ads") return BlockPuzzle.Bench.AdsBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "core") return BlockPuzzle.Bench.CoreBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "start") return BlockPuzzle.Bench.StartBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "window") return BlockPuzzle.Bench.WindowBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "feel") return BlockPuzzle.Bench.FeelBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "game") return BlockPuzzle.Bench.GameBench.Run(args[1..]);
// Reached with no arguments or a first word matching no name above; the process then exits with 0.
return 0;
