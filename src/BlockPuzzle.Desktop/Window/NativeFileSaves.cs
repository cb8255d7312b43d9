using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Refuses every file Raylib would write by itself. Its build takes a screenshot on F12 (and records
/// a GIF on Ctrl+F12) into the working folder, and the binding cannot switch that key off; both go
/// through its file saver, so a saver that writes nothing keeps players' folders clean. The app
/// writes its own files (the --screenshot picture included) without Raylib's saver.
/// </summary>
internal static unsafe class NativeFileSaves
{
    public static void Install() => SetSaveFileDataCallback(&Refuse);

    /// <summary>Raylib's own warnings after a refused save ("Failed to export image", "Screenshot could not be saved").</summary>
    public static bool IsRefusalEcho(string line) =>
        line.StartsWith("FILEIO:", StringComparison.Ordinal) && line.EndsWith("Failed to export image", StringComparison.Ordinal)
        || line.StartsWith("SYSTEM:", StringComparison.Ordinal) && line.EndsWith("Screenshot could not be saved", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static Rl.CBool Refuse(sbyte* fileName, void* data, int dataSize)
    {
        try
        {
            Log.Debug($"raylib: its own file '{(fileName == null ? "" : new string(fileName))}' not written (the window library's screenshot key is off)");
        }
        catch
        {
            // Nothing may escape into native code.
        }
        return false;
    }
}
