namespace BlockPuzzle.StandIns.Consent;

/// <summary>
/// What the player chose on the form: consent per IAB purpose (1 to 10) and for vendor 755, and the
/// right to object to legitimate interest, per purpose that allows it and for the vendor.
/// </summary>
/// <param name="objections">Purpose n is objected to at index n - 1; only <see cref="LegitimateInterestPurposes"/> count. Null: none.</param>
public sealed record ConsentChoices(bool[] purposes, bool vendor, bool[]? objections = null, bool vendorObjection = false)
{
    public const int PurposeCount = 10;

    /// <summary>Purposes the vendor may rely on by legitimate interest (not 1, 3 to 6: TCF v2.2 allows consent only there).</summary>
    public static readonly int[] LegitimateInterestPurposes = [2, 7, 8, 9, 10];

    public static ConsentChoices All => new(Enumerable.Repeat(true, PurposeCount).ToArray(), true);

    /// <summary>A refusal as complete as a yes: no consent, and every legitimate interest objected to.</summary>
    public static ConsentChoices None => new(new bool[PurposeCount], false, Enumerable.Repeat(true, PurposeCount).ToArray(), true);

    public static bool AllowsLegitimateInterest(int purpose) => Array.IndexOf(LegitimateInterestPurposes, purpose) >= 0;

    /// <summary>Storage on the device and the basic-ads and measurement purposes (1, 2, 7 to 10) with Google; no ads or content profile (3 to 6).</summary>
    public static ConsentChoices NoProfiles => new(Enumerable.Range(1, PurposeCount).Select(p => p is < 3 or > 6).ToArray(), true);

    public int[] ConsentedPurposes() => Enumerable.Range(1, PurposeCount).Where(p => purposes[p - 1]).ToArray();

    public bool Objects(int purpose) => objections != null && purpose >= 1 && purpose <= objections.Length && objections[purpose - 1];

    /// <summary>The legitimate-interest purposes not objected to: what the TC string's transparency field carries.</summary>
    public int[] InterestPurposes() => LegitimateInterestPurposes.Where(p => !Objects(p)).ToArray();
}
