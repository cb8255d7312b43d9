using BlockPuzzle.Engine.Timing;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography.X509Certificates;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>Small helpers shared by the service layer.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "The helper's name is fixed by the service layer's callers.")]
public static class SdkExtenstions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole days from 1970-01-01 to today's local date.</summary>
    public static int GetEpochDate() => GetEpochDate(RunningGame.EngineOrNull?.Time.Now ?? SystemClock.WallLocal);

    public static int GetEpochDate(DateTime date) => (int)(date.Date - Epoch).TotalDays;

    public static int GetEpochDate(int day, int month, int year) => GetEpochDate(new DateTime(year, month, day));

    public static bool HasDuplicate(IReadOnlyList<int> list)
    {
        for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
                if (list[i] == list[j]) return true;
        return false;
    }

    public static string LowercaseFirstLetter(string text) =>
        string.IsNullOrEmpty(text) ? text : char.ToLowerInvariant(text[0]) + text[1..];

    /// <summary>An authoring-tool hook; nothing to do at run time.</summary>
    public static void SetDirty(object target) { }
}

/// <summary>
/// A certificate check that accepts a server only when its public key equals <see cref="PublicKey"/>
/// (upper-case hexadecimal). The key is a setting; while it is empty nothing is accepted.
/// </summary>
public sealed class AcceptAllCertificatesSignedWithASpecificKeyPublicKey
{
    public static string PublicKey = "";

    public bool ValidateCertificate(X509Certificate? certificate)
    {
        if (certificate == null || PublicKey.Length == 0) return false;
        return string.Equals(certificate.GetPublicKeyString(), PublicKey, StringComparison.OrdinalIgnoreCase);
    }
}
