using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace BlockPuzzle.Engine.Platform;

/// <summary>
/// The check made before any file of the data folder is opened: only a regular file (or no file)
/// is used. Opening a FIFO waits for a writer that never comes, and a device or folder is no store.
/// </summary>
public static class DataFile
{
    /// <summary>True when <paramref name="path"/> is absent or a regular file; else why not.</summary>
    public static bool IsUsable(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path))
        {
            problem = $"'{path}' is a folder, not a file";
            return false;
        }
        if (!File.Exists(path) || OperatingSystem.IsWindows()) return true;
        if (IsRegularUnixFile(path)) return true;
        problem = $"'{path}' is not a regular file (a pipe or a device)";
        return false;
    }

    /// <summary>
    /// The text of <paramref name="path"/> (UTF-8, a byte order mark skipped), refusing what is not a usable file and more
    /// than <paramref name="maxBytes"/>, a device that never ends included; an <see cref="IOException"/> says why.
    /// </summary>
    public static string ReadText(string path, int maxBytes)
    {
        if (!IsUsable(path, out var problem)) throw new IOException(problem);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new IOException($"'{path}' is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary><see cref="IsUsable"/> that logs the refusal and returns false.</summary>
    public static bool Check(string path, string what)
    {
        if (IsUsable(path, out var problem)) return true;
        Logging.Log.Error($"{what} not opened: {problem}");
        return false;
    }

    private static bool IsRegularUnixFile(string path)
    {
        // Opened without blocking: a FIFO with no writer would otherwise hold the open for ever.
        var flags = OperatingSystem.IsMacOS() ? MacReadOnly | MacNonBlock | MacCloseOnExec : LinuxReadOnly | LinuxNonBlock | LinuxCloseOnExec;
        var fd = Open(path, flags);
        if (fd < 0) return true; // unreadable: the real open reports the reason
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // Only a regular file (or a block device) seeks; pipes, sockets and terminals do not.
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private const int LinuxReadOnly = 0, LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000;
    private const int MacReadOnly = 0, MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
