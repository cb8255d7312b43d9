/*
 * Builds attribution user ids from a time stamp and random characters. Each game has its own
 * generator, created by the first AutoId call unless Seed has set one before. Seed, ResetStatics
 * and AutoId share one lock, so threads cannot mix their draws within an id.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Timing;
#pragma warning disable CA1707, IDE1006 // names are the SDK's own
using BlockPuzzle.Engine.Platform;
using System.Globalization;
using System.Text;

namespace TalvoARM;

/// <summary>Attribution user ids: the wall clock in milliseconds, "-", and 24 random letters and digits.</summary>
public static class Util
{
    public const string AUTO_ID_ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const int AUTO_ID_LENGTH = 24;

    private static readonly object Gate = new();

    /// <summary>Each game's generator.</summary>
    private sealed class Shared
    {
        public EngineRandom? random;
    }

    internal static void ResetStatics()
    {
        lock (Gate) PerGame<Shared>.Forget();
    }

    /// <summary>Seeded once per run; tests may seed it.</summary>
    public static void Seed(int seed)
    {
        lock (Gate) PerGame<Shared>.Current.random = new EngineRandom(seed);
    }

    public static string generateTalvoARMUserID(DateTime utcNow)
    {
        // The cast drops fractions of a millisecond. The argument must already be UTC, because
        // DateTime subtraction ignores Kind.
        var ms = (long)(utcNow - DateTime.UnixEpoch).TotalMilliseconds;
        return ms.ToString(CultureInfo.InvariantCulture) + "-" + AutoId();
    }

    public static string AutoId()
    {
        var sb = new StringBuilder(AUTO_ID_LENGTH);
        lock (Gate)
        {
            // The generator is stored when first made, so later ids continue its sequence instead
            // of restarting it.
            var random = PerGame<Shared>.Current.random ??= new EngineRandom(SystemClock.UnseededSeed);
            for (var i = 0; i < AUTO_ID_LENGTH; i++) sb.Append(AUTO_ID_ALPHABET[random.Next(AUTO_ID_ALPHABET.Length)]);
        }
        return sb.ToString();
    }
}
