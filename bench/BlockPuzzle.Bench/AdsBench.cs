using BlockPuzzle.Sdk.composition;
using System.Diagnostics;
using System.Globalization;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Bench;

/// <summary>
/// The loading overlay's figures, run by hand:
/// dotnet run -c Release --project bench/BlockPuzzle.Bench ads
/// Frames with the overlay held up (spinner, pulse, touch blocking) should allocate nothing.
/// </summary>
internal static class AdsBench
{
    private const int WarmUpFrames = 1200;
    private const int MeasuredFrames = 20_000;

    public static int Run(string[] args)
    {
        var host = new HeadlessHost(seed: 7);
        var overlay = LoadingTransition.Create(host.Engine);
        foreach (var index in new[] { 0, 1 })
        {
            overlay.Hide();
            overlay.TurnOffForceHide = true;
            overlay.Show(index);
            for (var i = 0; i < WarmUpFrames; i++) host.Step();
            GC.Collect();

            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < MeasuredFrames; i++) host.Step();
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"overlay content {index}: {(double)allocated / MeasuredFrames:F1} bytes/frame, {watch.Elapsed.TotalMicroseconds / MeasuredFrames:F1} us/frame over {MeasuredFrames} frames"));
        }
        SdkStatics.ResetAll();
        return 0;
    }
}
