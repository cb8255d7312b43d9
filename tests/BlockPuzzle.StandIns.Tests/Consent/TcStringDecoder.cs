namespace BlockPuzzle.StandIns.Tests.Consent;

/// <summary>
/// Reads a TC string as the IAB's "Consent string and vendor list formats v2" lays it out, written
/// here from the format alone: base64url segments joined by "."; the core segment's fields in order
/// (Version 6, Created 36, LastUpdated 36, CmpId 12, CmpVersion 12, ConsentScreen 6, ConsentLanguage
/// 12, VendorListVersion 12, TcfPolicyVersion 6, IsServiceSpecific 1, UseNonStandardTexts 1,
/// SpecialFeatureOptIns 12, PurposesConsent 24, PurposesLITransparency 24, PurposeOneTreatment 1,
/// PublisherCC 12), then the vendor consent and vendor legitimate-interest sections (MaxVendorId 16,
/// IsRangeEncoding 1, then a bit field or NumEntries 12 with ranges), then publisher restrictions;
/// other segments start with a 3-bit SegmentType.
/// </summary>
internal sealed class TcStringDecoder
{
    public int Version, CmpId, CmpVersion, VendorListVersion, PolicyVersion;
    public long CreatedDeciseconds, UpdatedDeciseconds;
    public string Language = "", PublisherCC = "";
    public bool ServiceSpecific;
    public readonly SortedSet<int> PurposesConsent = new(), PurposesLI = new(), VendorConsents = new(), VendorLI = new(), Disclosed = new();

    public static TcStringDecoder Decode(string tc)
    {
        var d = new TcStringDecoder();
        var segments = tc.Split('.');
        var core = new Bits(segments[0]);
        d.Version = core.Int(6);
        d.CreatedDeciseconds = core.Long(36);
        d.UpdatedDeciseconds = core.Long(36);
        d.CmpId = core.Int(12);
        d.CmpVersion = core.Int(12);
        core.Int(6);
        d.Language = core.Letters();
        d.VendorListVersion = core.Int(12);
        d.PolicyVersion = core.Int(6);
        d.ServiceSpecific = core.Int(1) == 1;
        core.Int(1);
        core.Int(12);
        core.Field(24, d.PurposesConsent);
        core.Field(24, d.PurposesLI);
        core.Int(1);
        d.PublisherCC = core.Letters();
        core.Vendors(d.VendorConsents);
        core.Vendors(d.VendorLI);
        var restrictions = core.Int(12);
        Assert.Equal(0, restrictions);
        foreach (var segment in segments.Skip(1))
        {
            var bits = new Bits(segment);
            var type = bits.Int(3);
            if (type == 1) bits.Vendors(d.Disclosed);
        }
        return d;
    }

    private sealed class Bits
    {
        private readonly byte[] _bytes;
        private int _at;

        public Bits(string base64Url)
        {
            var b64 = base64Url.Replace('-', '+').Replace('_', '/');
            b64 += new string('=', (4 - b64.Length % 4) % 4);
            _bytes = Convert.FromBase64String(b64);
        }

        public long Long(int width)
        {
            long v = 0;
            for (var i = 0; i < width; i++, _at++)
            {
                Assert.True(_at < _bytes.Length * 8, "the string ends inside a field");
                v = (v << 1) | (uint)((_bytes[_at / 8] >> (7 - _at % 8)) & 1);
            }
            return v;
        }

        public int Int(int width) => (int)Long(width);

        public string Letters() => new([(char)('A' + Int(6)), (char)('A' + Int(6))]);

        public void Field(int width, SortedSet<int> into)
        {
            for (var i = 1; i <= width; i++)
                if (Int(1) == 1) into.Add(i);
        }

        public void Vendors(SortedSet<int> into)
        {
            var max = Int(16);
            if (Int(1) == 0)
            {
                Field(max, into);
                return;
            }
            var entries = Int(12);
            for (var e = 0; e < entries; e++)
            {
                var isRange = Int(1) == 1;
                var start = Int(16);
                var end = isRange ? Int(16) : start;
                for (var v = start; v <= end; v++) into.Add(v);
            }
        }
    }
}
