/*
 * Pins down the wire format from both ends: what WireWriter and StreamEntries write must read back
 * equal, and malformed bytes must fail with a ProtocolException. The round-trip tests write into a
 * WireWriter and open a WireReader on its span, reading in the same order as they wrote. The
 * malformed cases are mostly raw byte arrays, since the writer would not produce them. Other tests
 * cover the reuse of texts already held and the size of stream entry headers.
 */
using System.Numerics;
using Boxbots.Net.Client;
using Boxbots.Net.Protocol;

namespace Boxbots.Net.Tests;

public class WireCodecTests
{
    /// <summary>
    /// Besides ordinary values this holds the edges: the limits of int and long, text with
    /// characters of several bytes, and NaN, which passes only if NetValue's equality takes NaN as
    /// equal to itself, unlike the == operator.
    /// </summary>
    public static TheoryData<NetValue> Values => new()
    {
        NetValue.Null,
        true,
        false,
        0,
        -1,
        int.MaxValue,
        long.MinValue,
        1.5f,
        float.NaN,
        -0.25,
        "",
        "[player]",
        "Grüße, 机器人",
        new Vector2(1, -2),
        new Vector3(-170, 34, 0),
        Quaternion.Identity,
        new byte[] { 0, 1, 255 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_round_trips_with_its_type(NetValue value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        var r = new WireReader(w.WrittenSpan);
        var back = r.ReadValue();
        r.ExpectEnd();
        // The kind is compared on its own, so a number that came back equal but as another type
        // would be caught.
        Assert.Equal(value.Kind, back.Kind);
        Assert.Equal(value, back);
    }

    [Fact]
    public void Properties_and_lists_round_trip()
    {
        var w = new WireWriter();
        var properties = new Dictionary<string, NetValue> { ["mode"] = "Teammatch", ["boss"] = true, ["bot"] = false };
        w.WriteProperties(properties);
        w.WriteValues([7, new Vector3(1, 2, 3), Quaternion.Identity, 1]);
        var r = new WireReader(w.WrittenSpan);
        Assert.Equal(properties, r.ReadProperties());
        Assert.Equal([7, new Vector3(1, 2, 3), Quaternion.Identity, 1], r.ReadValues());
        r.ExpectEnd();
    }

    [Theory]
    [InlineData("missi1", "missi1", true)]
    [InlineData("Grüße, 机器人", "Grüße, 机器人", true)]
    [InlineData("missi1", "missi2", false)]
    [InlineData("missi1", "missi", false)]
    [InlineData("missi", "missi1", false)]
    [InlineData("", "", true)]
    [InlineData("a", null, false)]
    public void A_text_read_against_the_one_held_gives_that_one_again_when_equal(string written, string? held, bool same)
    {
        var w = new WireWriter();
        // The same text goes out bare and as a tagged value, followed by an int, to match the
        // three reads below.
        w.WriteString(written);
        w.WriteValue(written);
        w.WriteValue(7);
        var r = new WireReader(w.WrittenSpan);

        var text = r.ReadString(held);
        var value = r.ReadValue(held is null ? NetValue.Null : NetValue.From(held));
        // Here the held value is a text or null but the wire has an int: the held one must be
        // ignored and 7 returned.
        var other = r.ReadValue(held is null ? NetValue.Null : NetValue.From(held));

        Assert.Equal(written, text);
        Assert.Equal(written, value.AsString());
        // With equal texts both reads must return the held instance itself, which saves a new
        // string. The cases "missi1" and "missi" make sure that a shared beginning is not taken
        // for equality.
        Assert.Equal(same, ReferenceEquals(held, text) && ReferenceEquals(held, value.AsString()));
        Assert.Equal(7, other.AsInt());
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void A_text_longer_than_is_compared_in_place_is_read_anew()
    {
        var longText = new string('x', 300);
        var w = new WireWriter();
        w.WriteString(longText);
        var r = new WireReader(w.WrittenSpan);
        var text = r.ReadString(longText);
        Assert.Equal(longText, text);
        // Equal content does not promise the same instance: at 300 characters the reader builds a
        // new string, so callers must compare texts by value.
        Assert.NotSame(longText, text);
    }

    /// <summary>
    /// The expected message part ties each case to its own check, as they all throw the same
    /// exception type. The string with length 10, for example, has a single byte after it and is
    /// truncated, while the one with length 0xFFFF is refused for its size.
    /// </summary>
    public static TheoryData<byte[], string> Malformed => new()
    {
        { [], "truncated" },
        { [(byte)ValueKind.Int, 1, 2], "truncated" },
        { [99], "unknown value tag" },
        { [(byte)ValueKind.Bool, 2], "neither 0 nor 1" },
        { [(byte)ValueKind.String, 0xFF, 0xFF], "longer than" },
        { [(byte)ValueKind.String, 10, 0, 65], "truncated" },
        { [(byte)ValueKind.Bytes, 0xFF, 0x7F], "more than" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_throw_protocol_errors(byte[] bytes, string reason)
    {
        var e = Assert.Throws<ProtocolException>(() => new WireReader(bytes).ReadValue());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Repeated_property_keys_and_trailing_bytes_are_malformed()
    {
        var w = new WireWriter();
        // Written by hand, because a dictionary could not hold the key "a" twice.
        w.WriteCount(2);
        w.WriteString("a");
        w.WriteValue(1);
        w.WriteString("a");
        w.WriteValue(2);
        Assert.Throws<ProtocolException>(() => new WireReader(w.WrittenSpan).ReadProperties());
        Assert.Throws<ProtocolException>(() => new WireReader([1, 2]).ExpectEnd());
    }

    [Fact]
    public void List_count_larger_than_the_bytes_left_is_refused_before_allocating()
    {
        // The first two bytes claim 65,535 values, but only three bytes follow, and each value
        // needs at least its tag byte.
        var e = Assert.Throws<ProtocolException>(() => new WireReader([0xFF, 0xFF, 1, 2, 3]).ReadValues());
        Assert.Contains("cannot fit", e.Message);
    }

    /// <summary>
    /// The letter x is one byte in UTF-8, so this text is one byte over the limit. The writer
    /// throws ArgumentException since the mistake is the caller's, not the wire's.
    /// </summary>
    [Fact]
    public void Writer_refuses_texts_longer_than_the_wire_allows() =>
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteString(new string('x', ProtocolInfo.MaxStringBytes + 1)));

    [Fact]
    public void Value_accessors_refuse_another_type()
    {
        NetValue value = 3;
        Assert.Equal(3, value.AsInt());
        // There is no conversion between kinds, not even from int to float.
        Assert.Throws<InvalidCastException>(() => value.AsFloat());
        Assert.Equal("True", NetValue.From(true).ToString());
    }

    [Theory]
    // Ids of a robot and its parts, a jump back, the extremes of the id range.
    [InlineData(new[] { 300_001, 300_002, 300_003, 300_040, 100_001 })]
    [InlineData(new[] { int.MaxValue, int.MinValue, 0, -1, int.MaxValue })]
    public void Stream_entries_read_back_with_their_ids_and_states(int[] ids)
    {
        var w = new WireWriter();
        var previous = 0;
        // Write and Read both move previous on to the id just handled, so the two sides must start
        // from the same number and go in the same order. The states grow from 0 to 400 bytes,
        // which covers an empty state and lengths too big for one byte of seven bits.
        for (var i = 0; i < ids.Length; i++)
            StreamEntries.Write(w, ref previous, ids[i], new byte[i * 100]);
        var r = new WireReader(w.WrittenSpan);
        previous = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            var state = StreamEntries.Read(ref r, ref previous, out var id);
            Assert.Equal((ids[i], i * 100), (id, state.Length));
        }
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void Neighbouring_ids_with_small_states_take_two_header_bytes()
    {
        var w = new WireWriter();
        var previous = 300_000;
        StreamEntries.Write(w, ref previous, 300_001, [1, 1]);
        // The id is one above the previous and takes one byte, the length 2 takes another, and the
        // state adds two. HeaderBytes must give the same header size without writing.
        Assert.Equal(4, w.Length);
        Assert.Equal(2, StreamEntries.HeaderBytes(300_001, 300_002, 2));
    }

    /// <summary>
    /// Numbers come in groups of seven bits, lowest first, with the high bit set when another byte
    /// follows. So 0x81, 0x80, 0x01 is 1 + 0 + 16,384 = 16,385, the length over the limit. In the
    /// fifth case 0x1F adds five bits to the 28 before it, one more than fits; the last case runs
    /// on into a sixth byte.
    /// </summary>
    [Theory]
    // Cut in the middle of the id, of the length, of the state; a length over the limit; a number over 32 bits.
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 2, 0x85 })]
    [InlineData(new byte[] { 2, 5, 1, 2 })]
    [InlineData(new byte[] { 2, 0x81, 0x80, 0x01 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F, 0 })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 0 })]
    public void Malformed_stream_entries_fail_as_protocol_errors(byte[] bytes)
    {
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new WireReader(bytes);
            var previous = 0;
            StreamEntries.Read(ref r, ref previous, out _);
        });
    }
}
