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

    /// <summary>Special feature ids (1 to 12) opted in.</summary>
    public IReadOnlyCollection<int> SpecialFeatureOptIns { get; init; } = [];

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
/// Encodes and reads a TC string by the IAB's "Consent string and vendor list formats v2": the core
/// segment (version 2) and the disclosed-vendors segment, each a bit string in base64url without
/// padding, joined by ".". Vendor sections are written as bit fields (no publisher restrictions);
/// reading takes ranges, publisher restrictions and the other segments too.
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
        core.Field(r.SpecialFeatureOptIns, 12);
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

    /// <summary>A TC string's fields as a few lines for a developer to read, or why it does not decode.</summary>
    public static string Describe(string text)
    {
        if (!TryDecode(text, out var r, out var problem)) return "does not decode: " + problem;
        static string Ids(IReadOnlyCollection<int> ids) => ids.Count == 0 ? "none" : string.Join(",", ids);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(c, $"created {r.Created:yyyy-MM-dd}, updated {r.LastUpdated:yyyy-MM-dd} · CMP {r.CmpId} v{r.CmpVersion} · vendor list {r.VendorListVersion}, policy {r.TcfPolicyVersion} · {r.ConsentLanguage}, {r.PublisherCC}\n")
            + $"  purposes: consent {Ids(r.PurposesConsent)} · legitimate interest {Ids(r.PurposesLITransparency)}\n"
            + $"  vendors: consent {Ids(r.VendorConsents)} · legitimate interest {Ids(r.VendorLegitimateInterests)} · disclosed {Ids(r.DisclosedVendors)}";
    }

    /// <summary>The record a TC string holds; false (with the reason) when it is not one this reader can take.</summary>
    public static bool TryDecode(string text, out TcfRecord record, out string problem)
    {
        record = new TcfRecord();
        try
        {
            record = Decode(text);
            problem = "";
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <exception cref="FormatException">Not base64url, too short for its fields, or not version 2.</exception>
    public static TcfRecord Decode(string text)
    {
        if (string.IsNullOrEmpty(text)) throw new FormatException("empty TC string");
        var segments = text.Split('.');
        var core = new BitReader(segments[0]);
        var version = core.Int(6);
        if (version != 2) throw new FormatException($"TC string version {version}, not 2");
        var created = core.Long(36);
        var updated = core.Long(36);
        var cmpId = core.Int(12);
        var cmpVersion = core.Int(12);
        var screen = core.Int(6);
        var language = core.Letters();
        var listVersion = core.Int(12);
        var policy = core.Int(6);
        var serviceSpecific = core.Bool();
        var nonStandard = core.Bool();
        var special = core.Field(12);
        var purposes = core.Field(24);
        var interests = core.Field(24);
        var purposeOne = core.Bool();
        var country = core.Letters();
        var vendors = core.Vendors();
        var vendorInterests = core.Vendors();
        core.SkipRestrictions();
        IReadOnlyCollection<int> disclosed = [];
        for (var i = 1; i < segments.Length; i++)
        {
            var segment = new BitReader(segments[i]);
            if (segment.Int(3) == 1) disclosed = segment.Vendors();
        }
        return new TcfRecord
        {
            Created = DateTime.UnixEpoch.AddSeconds(created / 10.0),
            LastUpdated = DateTime.UnixEpoch.AddSeconds(updated / 10.0),
            CmpId = cmpId,
            CmpVersion = cmpVersion,
            ConsentScreen = screen,
            ConsentLanguage = language,
            VendorListVersion = listVersion,
            TcfPolicyVersion = policy,
            IsServiceSpecific = serviceSpecific,
            UseNonStandardTexts = nonStandard,
            SpecialFeatureOptIns = special,
            PurposesConsent = purposes,
            PurposesLITransparency = interests,
            PurposeOneTreatment = purposeOne,
            PublisherCC = country,
            VendorConsents = vendors,
            VendorLegitimateInterests = vendorInterests,
            DisclosedVendors = disclosed,
        };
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

    private sealed class BitReader
    {
        private readonly byte[] _bytes;
        private int _at;

        public BitReader(string base64Url)
        {
            var b64 = base64Url.Replace('-', '+').Replace('_', '/');
            b64 += new string('=', (4 - b64.Length % 4) % 4);
            try { _bytes = Convert.FromBase64String(b64); }
            catch (FormatException) { throw new FormatException("TC string segment is not base64url"); }
        }

        public long Long(int width)
        {
            if (_at + width > _bytes.Length * 8) throw new FormatException("TC string ends inside a field");
            long v = 0;
            for (var i = 0; i < width; i++, _at++) v = (v << 1) | (uint)((_bytes[_at / 8] >> (7 - _at % 8)) & 1);
            return v;
        }

        public int Int(int width) => (int)Long(width);

        public bool Bool() => Long(1) == 1;

        public string Letters() => new([(char)('A' + Int(6)), (char)('A' + Int(6))]);

        public SortedSet<int> Field(int width)
        {
            var set = new SortedSet<int>();
            for (var i = 1; i <= width; i++)
                if (Bool()) set.Add(i);
            return set;
        }

        /// <summary>MaxVendorId, then a bit field or NumEntries ranges.</summary>
        public SortedSet<int> Vendors()
        {
            var max = Int(16);
            if (!Bool()) return Field(max);
            var set = new SortedSet<int>();
            foreach (var (start, end) in Ranges()) set.UnionWith(Enumerable.Range(start, end - start + 1));
            return set;
        }

        /// <summary>NumPubRestrictions, each a purpose, a type and its vendor ranges.</summary>
        public void SkipRestrictions()
        {
            var count = Int(12);
            for (var i = 0; i < count; i++)
            {
                Int(6);
                Int(2);
                foreach (var _ in Ranges()) { }
            }
        }

        private List<(int start, int end)> Ranges()
        {
            var entries = Int(12);
            var ranges = new List<(int, int)>(entries);
            for (var e = 0; e < entries; e++)
            {
                var isRange = Bool();
                var start = Int(16);
                var end = isRange ? Int(16) : start;
                if (end < start) throw new FormatException($"TC string vendor range {start}-{end} runs backwards");
                ranges.Add((start, end));
            }
            return ranges;
        }
    }
}
