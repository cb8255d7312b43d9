/*
 * Decides which of a remote-config template's conditions hold for one app instance. TrueConditions
 * walks the template's list and passes each expression to Holds, which splits it with Tokenize and
 * then has Term read one term at a time. There is no syntax tree: a term is evaluated while it is
 * read, and the reading methods share the token list and a by-ref index that each leaves just past
 * what it consumed. A ConditionException ends the reading from any depth, and Holds turns it into
 * false plus an error text. The state kept between calls is the context and the set of lines
 * already logged, which a lock guards.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>
/// Resolves a template's conditions for one app instance, as the configuration service does before it
/// answers a fetch. Expressions are terms joined by <c>&amp;&amp;</c>; the subset read here:
/// <c>true</c>, <c>false</c>; <c>percent &lt;= 20</c>, <c>percent('seed') between 10 and 30</c>;
/// <c>app.id == '…'</c>; <c>app.version</c> and <c>app.build</c> compared as versions (<c>&gt;= '1.2'</c>,
/// <c>.&gt;=(['1.2'])</c>) or as text (<c>.matches</c>, <c>.exactlyMatches</c>, <c>.contains</c>,
/// <c>.notContains</c> with a list); <c>device.os == 'linux'</c>; <c>device.language in ['en-gb']</c>,
/// <c>device.country in ['GB']</c>; <c>app.userProperty['name']</c> compared with a number or text, or with
/// the text methods; <c>app.firstOpenTimestamp &gt;= ('2027-01-01T00:00:00', 'Europe/London')</c> and
/// <c>dateTime &lt; dateTime('…')</c>; <c>app.firebaseInstallationId in ['…']</c>. A condition that cannot be
/// read is logged once and is false.
/// </summary>
public sealed class TemplateConditions
{
    /// <summary>
    /// The whole range of positions, 100 percent at 1,000,000 units per percent. PercentBound
    /// scales by the same 1,000,000, so the two must change together or bounds and positions no
    /// longer line up.
    /// </summary>
    private const long MicroPercents = 100_000_000;
    /// <summary>
    /// Limit for a single pattern match; Matches counts running past it as no match.
    /// </summary>
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Its delegates are called again at each evaluation, so the time, user properties and first
    /// open are those of the moment, not of construction.
    /// </summary>
    private readonly ConditionContext _context;
    private readonly object _gate = new();
    /// <summary>
    /// Full text of the lines already logged by this object, kept across fetches so that a template
    /// fetched again does not repeat its warnings. Touch it only under _gate.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public TemplateConditions(ConditionContext context) => _context = context;

    /// <summary>Where an instance falls in 0 to 100 for a seed (none: the unseeded split), in millionths of a percent.</summary>
    public static long MicroPercentile(string randomizationId, string seed)
    {
        // The seed goes in front of the id with a dot, so one instance lands at unrelated
        // positions for different seeds but at the same position each time for the same seed.
        // Changing this text, its encoding or the hash would move instances between groups.
        var text = seed.Length == 0 ? randomizationId : seed + "." + randomizationId;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        // The first eight bytes of the hash, read in a fixed byte order so the result is the same
        // on any machine. The remainder is 0 to 99,999,999, which fits a long; 25,000,000 stands
        // for 25 percent.
        var value = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(hash);
        return (long)(value % MicroPercents);
    }

    /// <summary>The names of the template's conditions that hold for this instance, in the template's order.</summary>
    public List<string> TrueConditions(JsonElement template)
    {
        // Order matters to the caller: RemoteConfigTemplate gives a parameter the value of the
        // first name in this list that it has a conditional value for. A template with no
        // "conditions" gives an empty list without a warning.
        var holding = new List<string>();
        if (template.ValueKind != JsonValueKind.Object || !template.TryGetProperty("conditions", out var conditions)) return holding;
        if (conditions.ValueKind != JsonValueKind.Array)
        {
            Report("", "the template's \"conditions\" is not a list; no condition holds");
            return holding;
        }
        foreach (var condition in conditions.EnumerateArray())
        {
            if (condition.ValueKind != JsonValueKind.Object || !condition.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            {
                Report("", "a condition without a name is left out");
                continue;
            }
            var name = n.GetString()!;
            if (!condition.TryGetProperty("expression", out var e) || e.ValueKind != JsonValueKind.String)
            {
                Report(name, "has no expression; it is false");
                continue;
            }
            // False with no error is an ordinary answer and stays silent; only an expression that
            // could not be read is reported.
            if (Holds(e.GetString()!, out var error)) holding.Add(name);
            else if (error != null) Report(name, $"cannot be evaluated here ({error}); it is false");
        }
        return holding;
    }

    /// <summary>Whether <paramref name="expression"/> holds; false with <paramref name="error"/> set when it cannot be read.</summary>
    public bool Holds(string expression, out string? error)
    {
        error = null;
        try
        {
            var tokens = Tokenize(expression);
            // Index of the next unread token. Reading succeeds only if it reaches the end exactly
            // after a term; otherwise an && and another term must follow, so an empty expression
            // or a trailing && is an error, not true.
            var at = 0;
            var all = true;
            while (true)
            {
                // Every term is read, so a later term that cannot be read is reported even after a false one.
                if (!Term(tokens, ref at)) all = false;
                if (at == tokens.Count) return all;
                Expect(tokens, ref at, TokenKind.And, "&&");
            }
        }
        catch (ConditionException e)
        {
            // The message becomes the reason in the caller's warning. Terms that held before the
            // failure count for nothing.
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// An empty condition name makes the message one about the template as a whole. Repeats are
    /// judged by the finished line, so the same condition is logged again if its problem changes.
    /// </summary>
    private void Report(string condition, string problem)
    {
        var line = condition.Length == 0 ? "remote config: " + problem : $"remote config: condition \"{condition}\" {problem}";
        // Add both tests and records in one step under the lock, so two fetches at once cannot
        // both log the line. The logging itself happens after the lock is released.
        lock (_gate)
            if (!_reported.Add(line)) return;
        Log.Warning(line);
    }

    /// <summary>
    /// Reads one term starting at the index and returns its truth. The elements with a syntax of
    /// their own are handled in the switch; the others are split into subject and method and go to
    /// Subject with the kind that fits them.
    /// </summary>
    private bool Term(List<Token> t, ref int at)
    {
        var head = Next(t, ref at);
        if (head.Kind != TokenKind.Ident) throw new ConditionException($"expected an element, found '{head.Text}'");
        switch (head.Text)
        {
            case "true": return true;
            case "false": return false;
            case "percent": return Percent(t, ref at);
            case "dateTime":
            case "device.dateTime":
                return CompareTimes(_context.UtcNow(), t, ref at);
            case "app.firstOpenTimestamp":
                {
                    // The comparison is read even when the first open is unknown, with a
                    // placeholder date, so that the index moves past it and mistakes in it are
                    // still found. The null test afterwards keeps the placeholder from deciding:
                    // an unknown first open makes the term false even for "<".
                    var first = _context.FirstOpenUtc();
                    var result = CompareTimes(first ?? DateTime.MinValue, t, ref at);
                    return first != null && result;
                }
            case "app.userProperty":
                {
                    Expect(t, ref at, TokenKind.Symbol, "[");
                    var name = Expect(t, ref at, TokenKind.String, "a property name").Text;
                    Expect(t, ref at, TokenKind.Symbol, "]");
                    // A property that is not set leaves value null, and the term cannot then be
                    // true, not even with != or notContains.
                    _context.UserProperties().TryGetValue(name, out var value);
                    var result = Subject(value, SubjectKind.Property, t, ref at);
                    return value != null && result;
                }
        }
        // Splitting comes after the switch because the tokenizer keeps dots in identifiers:
        // "app.version.matches" arrives as one token and must be parted before its subject can be
        // recognised.
        var (subject, method) = SplitMethod(head.Text);
        return subject switch
        {
            "app.id" => Subject(_context.AppId, SubjectKind.Text, t, ref at, method),
            "app.version" or "app.build" => Subject(_context.AppVersion, SubjectKind.Version, t, ref at, method),
            "device.os" => Subject(_context.Os, SubjectKind.Folded, t, ref at, method),
            "device.language" => Subject(_context.Language, SubjectKind.Language, t, ref at, method),
            "device.country" => Subject(_context.Country, SubjectKind.Folded, t, ref at, method),
            "app.firebaseInstallationId" => Subject(_context.RandomizationId(), SubjectKind.Text, t, ref at, method),
            _ => throw new ConditionException($"'{subject}' is not an element read here"),
        };
    }

    /// <summary>
    /// Handles percent with an optional seed in brackets, followed by a comparison or a between
    /// range. Without a seed the position comes from the id alone.
    /// </summary>
    private bool Percent(List<Token> t, ref int at)
    {
        var seed = "";
        if (Peek(t, at) is { Kind: TokenKind.Symbol, Text: "(" })
        {
            at++;
            seed = Expect(t, ref at, TokenKind.String, "a seed").Text;
            Expect(t, ref at, TokenKind.Symbol, ")");
        }
        var position = MicroPercentile(_context.RandomizationId(), seed);
        var op = Next(t, ref at);
        if (op is { Kind: TokenKind.Ident, Text: "between" })
        {
            var low = PercentBound(t, ref at);
            Expect(t, ref at, TokenKind.Ident, "and");
            var high = PercentBound(t, ref at);
            // The low end is included and the high end is not, so neighbouring ranges such as 10
            // to 30 and 30 to 50 share no instance. For 10 to 30 the positions are 10,000,000 to
            // 29,999,999.
            return position >= low && position < high;
        }
        if (op.Kind != TokenKind.Op) throw new ConditionException($"expected a comparison after percent, found '{op.Text}'");
        var bound = PercentBound(t, ref at);
        // Positions run from 0 to just under 100, so "<= 20" takes exactly a fifth of the instances.
        return op.Text switch
        {
            "<=" or "<" => position < bound,
            ">" or ">=" => position >= bound,
            _ => throw new ConditionException($"percent takes <=, >, or between, not '{op.Text}'"),
        };
    }

    /// <summary>
    /// Turns a percentage into position units: 20 becomes 20,000,000 and 0.5 becomes 500,000.
    /// Rounding absorbs the small errors of binary fractions, which a plain cast would cut down to
    /// the unit below.
    /// </summary>
    private static long PercentBound(List<Token> t, ref int at)
    {
        var n = Expect(t, ref at, TokenKind.Number, "a percentage");
        var value = double.Parse(n.Text, CultureInfo.InvariantCulture);
        if (value is < 0 or > 100) throw new ConditionException($"{n.Text} is not a percentage from 0 to 100");
        return (long)Math.Round(value * 1_000_000);
    }

    /// <summary>
    /// Chooses how a value is compared: Folded and Language ignore case, Version orders by dotted
    /// parts, Property is numeric when the operand is a number, and Text is exact. The text methods
    /// ignore the kind and are case-sensitive. An "in" list compares versions as text, so 1.2 is
    /// not in ['1.2.0'] although it == '1.2.0'.
    /// </summary>
    private enum SubjectKind { Text, Folded, Language, Version, Property }

    /// <summary>Reads what follows a subject: a comparison, an "in" list or a text method.</summary>
    private static bool Subject(string? value, SubjectKind kind, List<Token> t, ref int at, string? method = null)
    {
        // A method glued to its subject ("app.version.matches") is read as if it stood apart.
        var next = method != null ? new Token(TokenKind.Ident, method) : Next(t, ref at);
        if (next is { Kind: TokenKind.Ident, Text: "in" })
        {
            // Read before the null test, so the index passes the list whether or not there is a
            // value.
            var list = List(t, ref at);
            return value != null && list.Exists(item => Same(value, item, kind));
        }
        if (next.Kind == TokenKind.Op) return value != null && Compare(value, next.Text, Operand(t, ref at), kind);
        if (next.Kind == TokenKind.Ident && next.Text.StartsWith('.'))
        {
            var name = next.Text[1..];
            if (name.Length == 0)
            {
                // .>=(['1.2']): a comparison written as a method.
                var op = Expect(t, ref at, TokenKind.Op, "a comparison");
                Expect(t, ref at, TokenKind.Symbol, "(");
                var operands = List(t, ref at);
                Expect(t, ref at, TokenKind.Symbol, ")");
                // The comparison must hold for each operand, so != with ['1.2', '1.3'] means
                // neither of them. An empty list is false; the count test is needed because
                // TrueForAll is true on an empty list.
                return value != null && operands.Count > 0 && operands.TrueForAll(o => Compare(value, op.Text, o, kind));
            }
            Expect(t, ref at, TokenKind.Symbol, "(");
            var items = List(t, ref at);
            Expect(t, ref at, TokenKind.Symbol, ")");
            if (value == null) return false;
            // One matching item is enough, and notContains needs that no item is contained. With
            // an empty list notContains is therefore true and the other three are false.
            return name switch
            {
                "matches" => items.Exists(p => Matches(value, p)),
                "exactlyMatches" => items.Exists(p => string.Equals(value, p, StringComparison.Ordinal)),
                "contains" => items.Exists(p => value.Contains(p, StringComparison.Ordinal)),
                "notContains" => !items.Exists(p => value.Contains(p, StringComparison.Ordinal)),
                _ => throw new ConditionException($"'.{name}' is not a method read here"),
            };
        }
        throw new ConditionException($"expected a comparison, 'in' or a method, found '{next.Text}'");
    }

    /// <summary>
    /// Quoted texts and bare numbers both come back as text, so 5 and '5' are the same operand from
    /// here on.
    /// </summary>
    private static string Operand(List<Token> t, ref int at)
    {
        var v = Next(t, ref at);
        return v.Kind is TokenKind.String or TokenKind.Number ? v.Text : throw new ConditionException($"expected a value, found '{v.Text}'");
    }

    /// <summary>
    /// Equality for == and != on text and for "in" lists. The hyphen added to a language item makes
    /// "en" take "en-gb" but not a longer code that merely begins with those letters.
    /// </summary>
    private static bool Same(string value, string item, SubjectKind kind) => kind switch
    {
        SubjectKind.Folded => string.Equals(value, item, StringComparison.OrdinalIgnoreCase),
        // "en" in a list takes every English tag; "en-GB" takes only its own.
        SubjectKind.Language => string.Equals(value, item, StringComparison.OrdinalIgnoreCase) ||
                                (!item.Contains('-') && value.StartsWith(item + "-", StringComparison.OrdinalIgnoreCase)),
        _ => string.Equals(value, item, StringComparison.Ordinal),
    };

    /// <summary>
    /// The operand, not the property, decides whether a property is compared as a number: "10" &gt;
    /// 9 holds and "5.0" == 5 holds. A property that is no number is false against a number even
    /// with !=.
    /// </summary>
    private static bool Compare(string value, string op, string operand, SubjectKind kind)
    {
        int order;
        if (kind == SubjectKind.Version) order = CompareVersions(value, operand);
        else if (kind == SubjectKind.Property && double.TryParse(operand, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            // A number compared with a property that is not one: false, as the service answers.
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var property)) return false;
            order = property.CompareTo(number);
        }
        else
        {
            // Text has no order here, so 1 only means "different"; the check before it keeps that
            // 1 from answering a < or >.
            if (op is not ("==" or "!=")) throw new ConditionException($"text is compared with == or != only, not '{op}'");
            order = Same(value, operand, kind) ? 0 : 1;
        }
        return op switch
        {
            "==" => order == 0,
            "!=" => order != 0,
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            ">=" => order >= 0,
            _ => throw new ConditionException($"'{op}' is not a comparison"),
        };
    }

    /// <summary>Dotted versions part by part, numerically where both parts are numbers: 1.10 comes after 1.9.</summary>
    private static int CompareVersions(string a, string b)
    {
        var x = a.Split('.');
        var y = b.Split('.');
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            // A missing part counts as 0, so 1.2 equals 1.2.0. Parts that are not plain digits on
            // both sides are compared by character code, and the first differing part decides.
            var p = i < x.Length ? x[i] : "0";
            var q = i < y.Length ? y[i] : "0";
            var c = long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && long.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? m.CompareTo(n)
                : string.CompareOrdinal(p, q);
            if (c != 0) return c;
        }
        return 0;
    }

    /// <summary>
    /// The pattern must cover the whole value, not just occur in it. The group keeps an alternation
    /// inside the anchors: "1|2" takes "1" or "2" but not "12".
    /// </summary>
    private static bool Matches(string value, string pattern)
    {
        try
        {
            // The pattern comes from the template: no backtracking, so no pattern can stall a fetch.
            return Regex.IsMatch(value, "^(?:" + pattern + ")$", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant, RegexTimeout);
        }
        catch (ArgumentException e)
        {
            throw new ConditionException($"'{pattern}' is not a regular expression read here: {e.Message}");
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    private static bool CompareTimes(DateTime subject, List<Token> t, ref int at)
    {
        var op = Expect(t, ref at, TokenKind.Op, "a comparison");
        // The dateTime word before the bracket is optional, so both forms of a time operand are
        // read by the same steps.
        if (Peek(t, at) is { Kind: TokenKind.Ident, Text: "dateTime" }) at++;
        Expect(t, ref at, TokenKind.Symbol, "(");
        var when = Expect(t, ref at, TokenKind.String, "a date and time").Text;
        var zone = TimeZoneInfo.Utc;
        if (Peek(t, at) is { Kind: TokenKind.Symbol, Text: "," })
        {
            at++;
            var id = Expect(t, ref at, TokenKind.String, "a time zone").Text;
            try { zone = TimeZoneInfo.FindSystemTimeZoneById(id); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { throw new ConditionException($"'{id}' is not a time zone known here"); }
        }
        Expect(t, ref at, TokenKind.Symbol, ")");
        // The text carries no offset, so a trailing Z is refused; the zone comes from the second
        // argument or is UTC. A date alone means midnight.
        if (!DateTime.TryParseExact(when, ["yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", "yyyy-MM-dd"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            throw new ConditionException($"'{when}' is not an ISO date and time");
        // The text is wall-clock time in the zone: 2027-07-01T00:00:00 in Europe/London becomes
        // 23:00 UTC on 30 June. The subject must already be UTC, since CompareTo ignores the kind
        // of a DateTime.
        var utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
        var order = subject.CompareTo(utc);
        return op.Text switch
        {
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            ">=" => order >= 0,
            "==" => order == 0,
            "!=" => order != 0,
            _ => false,
        };
    }

    private static List<string> List(List<Token> t, ref int at)
    {
        Expect(t, ref at, TokenKind.Symbol, "[");
        var items = new List<string>();
        // An empty list is allowed only here. After a comma a value must follow, so "['a',]" is an
        // error.
        if (Peek(t, at) is { Kind: TokenKind.Symbol, Text: "]" })
        {
            at++;
            return items;
        }
        while (true)
        {
            items.Add(Operand(t, ref at));
            var next = Next(t, ref at);
            if (next is { Kind: TokenKind.Symbol, Text: "]" }) return items;
            if (next is not { Kind: TokenKind.Symbol, Text: "," }) throw new ConditionException($"expected ',' or ']' in a list, found '{next.Text}'");
        }
    }

    private static readonly string[] Methods = [".matches", ".exactlyMatches", ".contains", ".notContains"];

    /// <summary>"app.version.matches" is the subject "app.version" and its method; "app.version." a comparison written as a method.</summary>
    private static (string subject, string? method) SplitMethod(string ident)
    {
        // The length test leaves a bare ".matches" whole instead of giving it an empty subject.
        foreach (var m in Methods)
            if (ident.EndsWith(m, StringComparison.Ordinal) && ident.Length > m.Length) return (ident[..^m.Length], m);
        return ident.EndsWith('.') && ident.Length > 1 ? (ident[..^1], ".") : (ident, null);
    }

    /// <summary>
    /// End is not put in the list by Tokenize; Peek makes it up when the index is past the last
    /// token, so callers need no bounds check.
    /// </summary>
    private enum TokenKind { Ident, String, Number, Symbol, Op, And, End }

    private readonly record struct Token(TokenKind Kind, string Text);

    /// <summary>
    /// Carries the reason an expression cannot be read up to Holds, which catches this type. Its
    /// message ends up in the log, so it should make sense to whoever wrote the template.
    /// </summary>
    private sealed class ConditionException(string message) : Exception(message);

    private static Token Peek(List<Token> t, int at) => at < t.Count ? t[at] : new Token(TokenKind.End, "the end");

    private static Token Next(List<Token> t, ref int at)
    {
        var token = Peek(t, at);
        if (token.Kind == TokenKind.End) throw new ConditionException("the expression ends too soon");
        at++;
        return token;
    }

    /// <summary>
    /// For Symbol and And, the parameter "what" is the exact text required; for other kinds it is
    /// only the wording of the error. The index moves on a match alone.
    /// </summary>
    private static Token Expect(List<Token> t, ref int at, TokenKind kind, string what)
    {
        var token = Peek(t, at);
        if (token.Kind != kind || (kind is TokenKind.Symbol or TokenKind.And && token.Text != what))
            throw new ConditionException($"expected {what}, found '{token.Text}'");
        at++;
        return token;
    }

    /// <summary>Splits an expression; a method name stays glued to its subject ("app.version.matches").</summary>
    private static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c is '\'' or '"')
            {
                // A text runs to the next quote of the same sort, with no escapes, so one that
                // contains ' has to be written between ". The quotes are not part of the token.
                var end = s.IndexOf(c, i + 1);
                if (end < 0) throw new ConditionException("a text is not closed");
                tokens.Add(new Token(TokenKind.String, s[(i + 1)..end]));
                i = end + 1;
            }
            else if (c == '&')
            {
                if (i + 1 >= s.Length || s[i + 1] != '&') throw new ConditionException("'&' alone is not an operator");
                tokens.Add(new Token(TokenKind.And, "&&"));
                i += 2;
            }
            else if (c is '=' or '!' or '<' or '>')
            {
                // Two characters are tried first, so ">=" is one token and not ">" followed by a
                // stray "=".
                var two = i + 1 < s.Length && s[i + 1] == '=';
                var op = two ? s.Substring(i, 2) : c.ToString();
                if (op is "=" or "!") throw new ConditionException($"'{op}' is not an operator");
                tokens.Add(new Token(TokenKind.Op, op));
                i += op.Length;
            }
            else if (c is '(' or ')' or '[' or ']' or ',')
            {
                tokens.Add(new Token(TokenKind.Symbol, c.ToString()));
                i++;
            }
            else if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                var start = i++;
                while (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] == '.')) i++;
                tokens.Add(new Token(TokenKind.Number, s[start..i]));
            }
            else if (char.IsAsciiLetter(c) || c is '.' or '_')
            {
                // A leading dot is accepted so that a method standing apart from its subject, as
                // in app.userProperty['x'].contains, becomes the token ".contains" that Subject
                // looks for. A lone "." before an operator, as in ".>=", is an identifier too.
                var start = i++;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] is '.' or '_')) i++;
                tokens.Add(new Token(TokenKind.Ident, s[start..i]));
            }
            else throw new ConditionException($"'{c}' is not read here");
        }
        return tokens;
    }
}
