using System.Text;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>The fields of a TC string this consent platform writes (IAB TCF v2.2).</summary>
public sealed record TcfRecord
{
    public DateTime Created { get; init; }
    public DateTime LastUpdated { get; init; }
    public int CmpId { get; init; }
    public int CmpVersion { get; init; }
    public int ConsentScreen { get; init; }
    public string ConsentLanguage { get; init; } = "EN";
    public int VendorListVersion { get; init; }
    public int TcfPolicyVersion { get; init; } = 4;
    public bool IsServiceSpecific { get; init; } = true;
    public bool UseNonStandardTexts { get; init; }
    public bool PurposeOneTreatment { get; init; }
    public string PublisherCC { get; init; } = "AA";

    /// <summary>Purpose ids (1 to 24) with consent.</summary>
    public IReadOnlyCollection<int> PurposesConsent { get; init; } = [];

    /// <summary>Purpose ids (1 to 24) whose legitimate interest was made known and not objected to.</summary>
    public IReadOnlyCollection<int> PurposesLITransparency { get; init; } = [];

    public IReadOnlyCollection<int> VendorConsents { get; init; } = [];
    public IReadOnlyCollection<int> VendorLegitimateInterests { get; init; } = [];

    /// <summary>Vendors shown to the player; written as the disclosed-vendors segment.</summary>
    public IReadOnlyCollection<int> DisclosedVendors { get; init; } = [];
}

/// <summary>
/// Encodes a TC string by the IAB's "Consent string and vendor list formats v2": the core segment
/// (version 2) and the disclosed-vendors segment, each a bit string in base64url without padding,
/// joined by ".". Vendor sections are written as bit fields (no publisher restrictions).
/// </summary>
public static class TcString
{
    public static string Encode(TcfRecord r)
    {
        var core = new BitWriter();
        core.Int(2, 6);
        core.Long(Deciseconds(r.Created), 36);
        core.Long(Deciseconds(r.LastUpdated), 36);
        core.Int(r.CmpId, 12);
        core.Int(r.CmpVersion, 12);
        core.Int(r.ConsentScreen, 6);
        core.Letters(r.ConsentLanguage);
        core.Int(r.VendorListVersion, 12);
        core.Int(r.TcfPolicyVersion, 6);
        core.Bool(r.IsServiceSpecific);
        core.Bool(r.UseNonStandardTexts);
        core.Int(0, 12); // special feature opt-ins: none asked
        core.Field(r.PurposesConsent, 24);
        core.Field(r.PurposesLITransparency, 24);
        core.Bool(r.PurposeOneTreatment);
        core.Letters(r.PublisherCC);
        VendorSection(core, r.VendorConsents);
        VendorSection(core, r.VendorLegitimateInterests);
        core.Int(0, 12); // no publisher restrictions

        var disclosed = new BitWriter();
        disclosed.Int(1, 3);
        VendorSection(disclosed, r.DisclosedVendors);
        return core.ToBase64Url() + "." + disclosed.ToBase64Url();
    }

    /// <summary>MaxVendorId, then a bit field (IsRangeEncoding 0) of that many bits.</summary>
    private static void VendorSection(BitWriter w, IReadOnlyCollection<int> vendors)
    {
        var max = vendors.Count == 0 ? 0 : vendors.Max();
        w.Int(max, 16);
        w.Bool(false);
        w.Field(vendors, max);
    }

    // Day precision, as TCF v2.2 asks of both dates.
    private static long Deciseconds(DateTime utc)
    {
        var day = utc.ToUniversalTime().Date;
        return (long)(day - DateTime.UnixEpoch).TotalSeconds * 10;
    }

    private sealed class BitWriter
    {
        private readonly List<bool> _bits = new();

        public void Bool(bool b) => _bits.Add(b);

        public void Int(int value, int width) => Long(value, width);

        public void Long(long value, int width)
        {
            if (value < 0 || (width < 63 && value >= 1L << width))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"does not fit in {width} bits");
            for (var i = width - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) == 1);
        }

        /// <summary>Two letters A to Z, 6 bits each (A = 0).</summary>
        public void Letters(string code)
        {
            var upper = code.ToUpperInvariant();
            if (upper.Length != 2 || upper.Any(c => c is < 'A' or > 'Z'))
                throw new ArgumentException($"'{code}' is not a two-letter code", nameof(code));
            Int(upper[0] - 'A', 6);
            Int(upper[1] - 'A', 6);
        }

        /// <summary>Bit n (from 1) set when id n is in the set.</summary>
        public void Field(IReadOnlyCollection<int> ids, int width)
        {
            var set = ids as ISet<int> ?? new HashSet<int>(ids);
            foreach (var id in set)
                if (id < 1 || id > width) throw new ArgumentOutOfRangeException(nameof(ids), id, $"outside 1..{width}");
            for (var i = 1; i <= width; i++) _bits.Add(set.Contains(i));
        }

        public string ToBase64Url()
        {
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (var i = 0; i < _bits.Count; i++)
                if (_bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            var text = new StringBuilder(Convert.ToBase64String(bytes));
            text.Replace('+', '-').Replace('/', '_');
            return text.ToString().TrimEnd('=');
        }
    }
}
