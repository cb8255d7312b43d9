using System.Diagnostics;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Desktop.Window;

/// <summary>The machine as the game sees it through the window: render size in pixels, the whole window as safe area.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly StopSignal _stop;
    private readonly NetworkWatch _network = new();
    private readonly WindowSize _planned;
    private volatile bool _windowOpen;

    /// <param name="planned">The window's size, answered until <see cref="WindowOpened"/>: the game can be built while the window opens.</param>
    public DesktopPlatform(StopSignal stop, WindowSize planned)
    {
        _stop = stop;
        _planned = planned;
        SystemMemoryMegabytes = (int)Math.Clamp(PhysicalMemoryBytes() / (1024 * 1024), 1, int.MaxValue);
    }

    /// <summary>The window is open: its size, scale and monitor are read from it from now on (the window library has none before).</summary>
    public void WindowOpened() => _windowOpen = true;

    public int ScreenWidth => _windowOpen ? Math.Max(1, GetRenderWidth()) : _planned.Width;
    public int ScreenHeight => _windowOpen ? Math.Max(1, GetRenderHeight()) : _planned.Height;
    public Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);
    public float Dpi => _windowOpen ? 96f * GetWindowScaleDPI().X : 96f;
    public float RefreshRate => _windowOpen ? Math.Max(1, GetMonitorRefreshRate(GetCurrentMonitor())) : 60;
    public int SystemMemoryMegabytes { get; }

    /// <summary>When set, answered instead of the system's state (the ad network's offline profile).</summary>
    public NetworkReachability? ForcedReachability { get; set; }

    public NetworkReachability Reachability => ForcedReachability ?? _network.Current;

    public void Dispose() => _network.Dispose();

    /// <summary>The address goes to the system's opener as one argument, never through a shell.</summary>
    public void OpenUrl(Uri address) => OpenUrl(address, _ => { });

    public void OpenUrl(Uri address, Action<string> failedLater)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Only http and https addresses are opened.", nameof(address));
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler, not cmd.exe: nothing in the address is parsed as a command.
            info = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(address.AbsoluteUri);
        }
        var process = Process.Start(info);
        if (process == null) return;
        // The opener hands the address on and ends; one that ends in failure found no browser to use.
        _ = Task.Run(() =>
        {
            using (process)
            {
                if (!process.WaitForExit(TimeSpan.FromSeconds(20))) return;
                if (process.ExitCode != 0) failedLater($"'{info.FileName}' ended with code {process.ExitCode}");
            }
        });
    }

    public Texture2D? DecodeImage(byte[] data) => ImageDecoder.Decode(data);

    public void Quit() => _stop.Request("the game quit");

    public void SetClipboardText(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    private static long PhysicalMemoryBytes()
    {
        var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        if (total > 0) return total;
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return kb * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 4L << 30;
    }
}

/// <summary>PNG and JPEG bytes to a readable texture (row 0 at the bottom).</summary>
internal static unsafe class ImageDecoder
{
    public static Texture2D? Decode(byte[] data)
    {
        var type = FileType(data);
        if (type == null) return null;
        var image = LoadImageFromMemory(type, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(image.Width, image.Height);
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            var dst = tex.Pixels;
            for (var y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * image.Width, image.Width).CopyTo(dst.Slice(y * image.Width, image.Width));
            tex.Apply();
            return tex;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static string? FileType(byte[] d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }
}
