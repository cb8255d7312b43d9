using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.Hosting;

/// <summary>A screen and machine made up for headless runs. Addresses opened are recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
    public float Dpi { get; set; } = 96;
    public float RefreshRate { get; set; } = 60;
    public int SystemMemoryMegabytes { get; set; } = 8192;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>True unless told that no window reads this run's pictures (the app's own headless run).</summary>
    public bool ShowsPictures { get; init; } = true;
    public bool QuitRequested { get; private set; }

    public void OpenUrl(Uri address) => OpenedUrls.Add(address);

    /// <summary>When set, every address opened is recorded and then reported as not opened, for this reason.</summary>
    public string? FailOpenLater { get; set; }

    public void OpenUrl(Uri address, Action<string> failedLater)
    {
        OpenUrl(address);
        if (FailOpenLater != null) failedLater(FailOpenLater);
    }

    public Texture2D? DecodeImage(byte[] data) => null;

    public void Quit() => QuitRequested = true;

    /// <summary>What was last put on the clipboard.</summary>
    public string Clipboard { get; private set; } = "";

    public void SetClipboardText(string text) => Clipboard = text;
}
