using System.Globalization;
using System.Text;

namespace Boxbots.Game.Data;

/// <summary>
/// The blueprint text: five fields per part (id, x, y, ry, rz), every field followed by "_", numbers written
/// with two decimals and a period. The one place that writes and cuts that text.
/// </summary>
public static class BlueprintCodec
{
    /// <summary>The field separator.</summary>
    public const char Separator = '_';

    /// <summary>Fields per part record.</summary>
    public const int FieldsPerRecord = 5;

    /// <summary>
    /// Most records read from one text. The workshop's budget (at most 300 points, every part at least 1) keeps a
    /// saved robot far below it; a longer text is not a robot, and reading it whole would stall the game.
    /// </summary>
    public const int MaxRecords = 1000;

    /// <summary>Farthest offset of a part from the core a reader accepts, world units (a 300-part line reaches 300).</summary>
    public const float MaxOffset = 1000f;

    /// <summary>Largest turn a reader accepts, degrees either way (ten whole turns).</summary>
    public const float MaxTurn = 3600f;

    /// <summary>The blueprint text of the records, in their order; the empty text for none.</summary>
    public static string Write(IReadOnlyList<BlueprintRecord> records)
    {
        var sb = new StringBuilder(records.Count * 32);
        for (int i = 0; i < records.Count; i++) Append(sb, records[i]);
        return sb.ToString();
    }

    /// <summary>Appends one record. The core's x and y are written as "0"; turns are brought into 0 up to 360.</summary>
    public static void Append(StringBuilder sb, in BlueprintRecord record)
    {
        if (record.Id.Contains(Separator))
            throw new ArgumentException($"part id '{record.Id}' contains '_' and cannot stand in a blueprint", nameof(record));
        sb.Append(record.Id).Append(Separator);
        if (record.IsCore)
        {
            sb.Append("0_0_");
        }
        else
        {
            AppendNumber(sb, record.X);
            AppendNumber(sb, record.Y);
        }
        AppendNumber(sb, NormalTurn(record.Ry));
        AppendNumber(sb, NormalTurn(record.Rz));
    }

    /// <summary>
    /// Cuts the text into records and appends them to <paramref name="into"/>. Reading ends at a record that runs
    /// past the end of the text or holds a field that is not a number, or after <see cref="MaxRecords"/> records;
    /// the records before it stay. Ids and ranges are not checked here. Whitespace around the whole text (a text
    /// file's final newline) is ignored.
    /// </summary>
    public static BlueprintParse Parse(string? text, List<BlueprintRecord> into)
    {
        var rest = (text ?? "").AsSpan().Trim();
        int read = 0;
        Span<float> numbers = stackalloc float[4];
        while (true)
        {
            // The last field (empty after a final "_") never starts a record; a record needs five fields.
            int idEnd = rest.IndexOf(Separator);
            if (idEnd < 0) return new(rest.IsEmpty ? BlueprintEnd.Complete : BlueprintEnd.Truncated, read);
            if (read == MaxRecords) return new(BlueprintEnd.TooMany, read);
            var id = rest[..idEnd];
            rest = rest[(idEnd + 1)..];
            for (int k = 0; k < 4; k++)
            {
                int end = rest.IndexOf(Separator);
                bool last = end < 0;
                if (last && k < 3) return new(BlueprintEnd.Truncated, read);
                var field = last ? rest : rest[..end];
                if (!TryParseNumber(field, out numbers[k])) return new(BlueprintEnd.NotANumber, read);
                rest = last ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
            }
            into.Add(new BlueprintRecord(id.ToString(), numbers[0], numbers[1], numbers[2], numbers[3]));
            read++;
        }
    }

    /// <summary>
    /// A plain decimal number: an optional sign, digits, and an optional period with a fraction ("0", "1.00",
    /// "-0.5"). Exponents, thousands separators, spaces and values too large for a float are refused.
    /// </summary>
    public static bool TryParseNumber(ReadOnlySpan<char> field, out float value)
    {
        value = 0f;
        int i = 0;
        if (i < field.Length && (field[i] == '-' || field[i] == '+')) i++;
        int digits = SkipDigits(field, ref i);
        if (digits == 0) return false;
        if (i < field.Length && field[i] == '.')
        {
            i++;
            if (SkipDigits(field, ref i) == 0) return false;
        }
        if (i != field.Length) return false;
        value = ParseDecimal(field);
        return float.IsFinite(value);
    }

    /// <summary>
    /// A record a reader can place: offsets within <see cref="MaxOffset"/> of the core and turns within
    /// <see cref="MaxTurn"/>. Parsed numbers are always finite; this also holds for records made in code.
    /// </summary>
    public static bool IsUsable(in BlueprintRecord r) =>
        Within(r.X, MaxOffset) && Within(r.Y, MaxOffset) && Within(r.Ry, MaxTurn) && Within(r.Rz, MaxTurn);

    private static bool Within(float v, float limit) => float.IsFinite(v) && MathF.Abs(v) <= limit;

    /// <summary>Two decimals, a period, no thousands separators; "-0.00" is written "0.00".</summary>
    public static void AppendNumber(StringBuilder sb, float value)
    {
        // A float times 100 is exact in a double (24 + 7 bits), so rounding it half to even gives the same
        // digits as "F2" formatting of the exact value, without its cost.
        double scaled = Math.Round(value * 100.0, MidpointRounding.ToEven);
        if (!double.IsFinite(scaled) || Math.Abs(scaled) >= 1e17)
            throw new ArgumentOutOfRangeException(nameof(value), value, "not a writable blueprint number");
        long hundredths = (long)scaled;
        if (hundredths < 0)
        {
            sb.Append('-');
            hundredths = -hundredths;
        }
        sb.Append(hundredths / 100).Append('.');
        long fraction = hundredths % 100;
        sb.Append((char)('0' + fraction / 10)).Append((char)('0' + fraction % 10)).Append(Separator);
    }

    /// <summary>The turn brought into 0 up to (not including) 360 degrees, as it reads after rounding to two decimals.</summary>
    public static float NormalTurn(float degrees)
    {
        float t = degrees % 360f;
        if (t < 0f) t += 360f;
        return MathF.Round(t, 2) >= 360f ? 0f : t;
    }

    /// <summary>The value of a field already checked to be a plain decimal number.</summary>
    private static float ParseDecimal(ReadOnlySpan<char> field)
    {
        // Up to 15 significant digits a whole number and a power of ten are exact in a double, so one division
        // rounds correctly; longer fields take the general parser.
        if (field.Length > 16) return float.Parse(field, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        bool negative = field[0] == '-';
        long mantissa = 0;
        int decimals = -1;
        foreach (char c in field)
        {
            if (c == '.') decimals = 0;
            else if (char.IsAsciiDigit(c))
            {
                mantissa = mantissa * 10 + (c - '0');
                if (decimals >= 0) decimals++;
            }
        }
        double v = decimals > 0 ? mantissa / PowersOfTen[decimals] : mantissa;
        return (float)(negative ? -v : v);
    }

    private static readonly double[] PowersOfTen =
        { 1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16 };

    private static int SkipDigits(ReadOnlySpan<char> field, ref int i)
    {
        int start = i;
        while (i < field.Length && char.IsAsciiDigit(field[i])) i++;
        return i - start;
    }
}
