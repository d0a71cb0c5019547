/*
 * Fixes the text format of blueprints: records of five fields, id, x, y, ry and rz, with an
 * underscore after each. Tables cover parsing and writing separately, and a seeded round trip
 * joins the two. Further tests cover the record limit, underscores in ids, the current culture and
 * number rounding. Core() and Describe() supply the core record and a compact text for comparing
 * parsed records.
 */
using System.Text;
using Boxbots.Game.Data;

namespace Boxbots.Game.Tests.Data;

public class BlueprintCodecTests
{
    /// <summary>
    /// Records before a bad one are kept. In box1_1_2_0_0_box1_1 the second record has only two
    /// fields, so the first is returned and reading ends as Truncated. A number may carry a sign
    /// and needs digits on both sides of its point; a comma, an exponent, a blank or an empty field
    /// makes it NotANumber, as do sixty nines, which no float can hold.
    /// </summary>
    public static TheoryData<string, string, BlueprintEnd> ParseCases => new()
    {
        // text, records read as "id x y ry rz|...", how reading ended
        { "", "", BlueprintEnd.Complete },
        { "box1_1.00_2.00_0.00_90.00_", "box1 1 2 0 90", BlueprintEnd.Complete },
        { "box1_1.00_2.00_0.00_90.00", "box1 1 2 0 90", BlueprintEnd.Complete },
        { "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_90.00_", "player1 0 0 0 0|box1 1 0 0 90", BlueprintEnd.Complete },
        { "box1_1_2_0_0_box1_1", "box1 1 2 0 0", BlueprintEnd.Truncated },
        { "box1_1_2_0", "", BlueprintEnd.Truncated },
        { "box1", "", BlueprintEnd.Truncated },
        { "box1_-0.5_+2_180_270.25_", "box1 -0.5 2 180 270.25", BlueprintEnd.Complete },
        { "box1_1_2_0_0_box1_x_2_0_0_box1_1_2_0_0_", "box1 1 2 0 0", BlueprintEnd.NotANumber },
        { "box1_1,5_2_0_0_", "", BlueprintEnd.NotANumber },
        { "box1_1e3_2_0_0_", "", BlueprintEnd.NotANumber },
        { "box1_.5_2_0_0_", "", BlueprintEnd.NotANumber },
        { "box1_5._2_0_0_", "", BlueprintEnd.NotANumber },
        { "box1__2_0_0_", "", BlueprintEnd.NotANumber },
        { "box1_1_2_0_ 0_", "", BlueprintEnd.NotANumber },
        { "box1_NaN_2_0_0_", "", BlueprintEnd.NotANumber },
        { "box1_" + new string('9', 60) + "_2_0_0_", "", BlueprintEnd.NotANumber },
        // An id is not checked while cutting: unknown ids are the reader's business.
        { "nosuchid_1_2_0_0_box1_1_2_0_0_", "nosuchid 1 2 0 0|box1 1 2 0 0", BlueprintEnd.Complete },
        // A text file's final newline and surrounding blanks do not cost the last record.
        { "box1_1_2_0_90\n", "box1 1 2 0 90", BlueprintEnd.Complete },
        { "  box1_1_2_0_90_\r\n", "box1 1 2 0 90", BlueprintEnd.Complete },
        // Left-over text after the last whole record.
        { "box1_1_2_0_0_junk", "box1 1 2 0 0", BlueprintEnd.Truncated },
        { "_____", "", BlueprintEnd.NotANumber },
        { "a_1_2_3_4_b_5_6_7_8_", "a 1 2 3 4|b 5 6 7 8", BlueprintEnd.Complete },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parse_reads_records_until_the_first_bad_one(string text, string expected, BlueprintEnd end)
    {
        var records = new List<BlueprintRecord>();
        var result = BlueprintCodec.Parse(text, records);

        Assert.Equal(expected, Describe(records));
        Assert.Equal(end, result.End);
        // The reported count covers the records kept, not the one that ended reading.
        Assert.Equal(records.Count, result.Records);
    }

    /// <summary>
    /// Exactly MaxRecords records still end as Complete. One more gives TooMany, with the first
    /// MaxRecords kept rather than the whole text refused.
    /// </summary>
    [Theory]
    [InlineData(BlueprintCodec.MaxRecords, BlueprintEnd.Complete)]
    [InlineData(BlueprintCodec.MaxRecords + 1, BlueprintEnd.TooMany)]
    [InlineData(20_001, BlueprintEnd.TooMany)]
    public void Parse_stops_at_the_record_bound(int count, BlueprintEnd end)
    {
        var text = string.Concat(Enumerable.Repeat("box1_1.00_0.00_0.00_0.00_", count));
        var records = new List<BlueprintRecord>();

        var result = BlueprintCodec.Parse(text, records);

        Assert.Equal(end, result.End);
        Assert.Equal(Math.Min(count, BlueprintCodec.MaxRecords), records.Count);
    }

    /// <summary>
    /// Rounding comes before the sign and the wrap are settled: -0.001 is written 0.00 without a
    /// minus, and 359.999, which would round to 360.00, is written 0.00. A turn of 450 loses one
    /// full turn and becomes 90.00.
    /// </summary>
    public static TheoryData<BlueprintRecord[], string> WriteCases => new()
    {
        { Array.Empty<BlueprintRecord>(), "" },
        { new[] { Core() }, "player1_0_0_0.00_0.00_" },
        {
            new[] { Core(), new BlueprintRecord("box1", 1f, 0f, 0f, 90f) },
            "player1_0_0_0.00_0.00_box1_1.00_0.00_0.00_90.00_"
        },
        { new[] { new BlueprintRecord("box1", -0.5f, 0.004f, 0f, 0f) }, "box1_-0.50_0.00_0.00_0.00_" },
        { new[] { new BlueprintRecord("box1", -0.001f, 1234.5f, 0f, 0f) }, "box1_0.00_1234.50_0.00_0.00_" },
        // A quarter turn clockwise is 270; mirrored is 180; full turns wrap to 0.
        { new[] { new BlueprintRecord("gun1", 0f, 1f, -180f, -90f) }, "gun1_0.00_1.00_180.00_270.00_" },
        { new[] { new BlueprintRecord("gun1", 0f, 1f, 360f, 359.999f) }, "gun1_0.00_1.00_0.00_0.00_" },
        { new[] { new BlueprintRecord("gun1", 0f, 1f, 0f, 450f) }, "gun1_0.00_1.00_0.00_90.00_" },
        // The core's own offset is never written, whatever it holds.
        { new[] { Core() with { X = 3f, Y = -2f, Rz = 90f } }, "player1_0_0_0.00_90.00_" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Write_gives_the_fixed_text(BlueprintRecord[] records, string expected) =>
        Assert.Equal(expected, BlueprintCodec.Write(records));

    [Fact]
    public void Written_text_reads_back_to_the_same_records()
    {
        // The fixed seed makes a failure repeatable. Places are whole hundredths from -20.00 to
        // 19.99 and turns are multiples of 90 below 360, so two decimals and wrapping lose
        // nothing.
        var rng = new Random(7);
        var records = new List<BlueprintRecord> { Core() };
        for (int i = 0; i < 300; i++)
        {
            records.Add(new BlueprintRecord("box" + rng.Next(1, 8), rng.Next(-2000, 2000) / 100f, rng.Next(-2000, 2000) / 100f,
                rng.Next(2) * 180f, rng.Next(4) * 90f));
        }
        var text = BlueprintCodec.Write(records);

        var back = new List<BlueprintRecord>();
        Assert.Equal(BlueprintEnd.Complete, BlueprintCodec.Parse(text, back).End);
        Assert.Equal(records.Count, back.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var (a, b) = (records[i], back[i]);
            Assert.Equal(a.Id, b.Id);
            Assert.Equal(a.IsCore ? 0f : a.X, b.X, 0.001f);
            Assert.Equal(a.IsCore ? 0f : a.Y, b.Y, 0.001f);
            Assert.Equal(a.Ry, b.Ry, 0.001f);
            Assert.Equal(a.Rz, b.Rz, 0.001f);
        }
        // IsCore is not a field of the text, so it is set again by position. Without it the first
        // record would be written with 0.00 offsets instead of 0, and the texts would differ.
        Assert.Equal(text, BlueprintCodec.Write(back.Select((r, i) => r with { IsCore = i == 0 }).ToList()));
    }

    [Fact]
    public void An_id_with_an_underscore_is_refused_on_writing()
    {
        // An underscore ends a field, so this id would read back as the id boxcraft with gold as
        // its x.
        var e = Assert.Throws<ArgumentException>(() => BlueprintCodec.Write(new[] { new BlueprintRecord("boxcraft_gold", 0, 0, 0, 0) }));
        Assert.Contains("boxcraft_gold", e.Message);
    }

    [Fact]
    public void Writing_ignores_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so code that followed the current culture
            // would write 1234,50 and fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var sb = new StringBuilder();
            BlueprintCodec.Append(sb, new BlueprintRecord("box1", 1234.5f, -0.5f, 0f, 90f));
            Assert.Equal("box1_1234.50_-0.50_0.00_90.00_", sb.ToString());
            Assert.True(BlueprintCodec.TryParseNumber("1234.50", out var v));
            Assert.Equal(1234.5f, v);
        }
        finally
        {
            // Restored even when an assertion fails, so that other tests on this thread do not
            // inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Numbers_are_written_as_two_decimal_formatting_writes_them_and_read_back_as_the_general_parser_reads_them()
    {
        var rng = new Random(11);
        var sb = new StringBuilder();
        // These sit on or near rounding edges: 0.125 is an exact half between two hundredths,
        // while 2.675 and 1.005 only come close to one as floats. The tiny ones check how values
        // around zero lose their sign.
        var samples = new List<float> { 0.125f, 0.375f, -0.625f, 2.675f, 1.005f, 123456.785f, 0.005f, -0.005f, 1e-7f, 99999.99f };
        // The exponent runs from -3 to 6, so these samples stay within 500,000 either side of
        // zero.
        for (int i = 0; i < 20000; i++) samples.Add((float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-3, 7))));
        // Gives odd sixteenths such as 0.0625, which a float holds exactly, between -4999.9375 and
        // 4999.9375.
        for (int i = 0; i < 2000; i++) samples.Add((rng.Next(-40000, 40000) + 0.5f) / 8f);
        foreach (var v in samples)
        {
            sb.Clear();
            BlueprintCodec.AppendNumber(sb, v);
            // The library's own two-decimal text is the reference; a negative zero is the one
            // place where the codec must differ from it.
            string expected = v.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            if (expected == "-0.00") expected = "0.00";
            Assert.Equal(expected + "_", sb.ToString());

            // Drops the closing underscore, because TryParseNumber takes the bare field.
            string field = sb.ToString(0, sb.Length - 1);
            Assert.True(BlueprintCodec.TryParseNumber(field, out var back));
            Assert.Equal(float.Parse(field, System.Globalization.CultureInfo.InvariantCulture), back);
        }
    }

    private static BlueprintRecord Core() => new("player1", 0f, 0f, 0f, 0f, IsCore: true);

    /// <summary>
    /// Floats print without trailing zeros, so a field of 1.00 appears as 1 in the expected texts;
    /// the invariant culture keeps the decimal point.
    /// </summary>
    private static string Describe(List<BlueprintRecord> records) =>
        string.Join("|", records.Select(r => FormattableString.Invariant($"{r.Id} {r.X} {r.Y} {r.Ry} {r.Rz}")));
}
