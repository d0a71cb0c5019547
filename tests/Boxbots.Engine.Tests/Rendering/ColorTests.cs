/*
 * Checks how colours are read from hex text, written back and blended. Channels are floats from 0
 * to 1, so parsed colours are compared as bytes through ToByte.
 */
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// Digits run red, green, blue, alpha. Six digits mean full alpha, the # is optional and outer
    /// spaces are ignored; 80 in hex gives an alpha of 128.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("0000FF", 0, 0, 255, 255)]
    [InlineData("  #102030  ", 16, 32, 48, 255)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    public void Hex_text_parses_to_its_channels(string text, int r, int g, int b, int a)
    {
        var c = Color.FromHex(text);
        Assert.Equal(new[] { r, g, b, a }, new int[] { Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A) });
    }

    /// <summary>
    /// "#-F0000" has the right length, so a length check alone would let it through; the sign must
    /// be refused as a digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FF00000")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000FF00")]
    [InlineData("red")]
    [InlineData("#-F0000")]
    public void Malformed_hex_is_refused_with_the_text_named(string text)
    {
        Assert.False(Color.TryFromHex(text, out _));
        var e = Assert.Throws<FormatException>(() => Color.FromHex(text));
        Assert.Contains($"'{text}'", e.Message);
    }

    [Fact]
    public void Hex_round_trips_and_named_colours_have_their_values()
    {
        Assert.Equal("#336699CC", Color.FromHex("#336699CC").ToHex());
        Assert.Equal(new Color(1, 1, 1, 1), Color.White);
        Assert.Equal(0f, Color.Clear.A);
        Assert.Equal(Color.FromHex("#FF0000"), Color.Red);
    }

    [Fact]
    public void Lerp_blends_and_clamps_its_factor()
    {
        var mid = Color.Lerp(Color.Black, Color.White, 0.5f);
        Assert.Equal(0.5f, mid.R, 5);
        // A factor of 3 counts as 1 and -1 as 0, so the ends come back exactly instead of channels
        // outside 0 to 1.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
    }
}
