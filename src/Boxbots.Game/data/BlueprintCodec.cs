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
    /// past the end of the text or holds a field that is not a number; the records before it stay. Ids are not
    /// checked here. Whitespace around the whole text (a text file's final newline) is ignored.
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
        value = float.Parse(field, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        return float.IsFinite(value);
    }

    /// <summary>Two decimals, a period, no thousands separators; "-0.00" is written "0.00".</summary>
    public static void AppendNumber(StringBuilder sb, float value)
    {
        Span<char> buffer = stackalloc char[48];
        if (!value.TryFormat(buffer, out int n, "F2", CultureInfo.InvariantCulture))
            throw new ArgumentOutOfRangeException(nameof(value), value, "not a writable blueprint number");
        var text = buffer[..n];
        if (text.SequenceEqual("-0.00")) text = text[1..];
        sb.Append(text).Append(Separator);
    }

    /// <summary>The turn brought into 0 up to (not including) 360 degrees, as it reads after rounding to two decimals.</summary>
    public static float NormalTurn(float degrees)
    {
        float t = degrees % 360f;
        if (t < 0f) t += 360f;
        return MathF.Round(t, 2) >= 360f ? 0f : t;
    }

    private static int SkipDigits(ReadOnlySpan<char> field, ref int i)
    {
        int start = i;
        while (i < field.Length && char.IsAsciiDigit(field[i])) i++;
        return i - start;
    }
}
