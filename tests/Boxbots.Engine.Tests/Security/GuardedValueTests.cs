/*
 * Checks that GuardedInt and GuardedFloat act like the plain numbers they convert to and from, and
 * that a GuardedInt does not hold its value in clear. Casts in the asserts force the conversion
 * back, so plain numbers are compared.
 */
using System.Runtime.InteropServices;
using Boxbots.Engine.Security;

namespace Boxbots.Engine.Tests.Security;

public class GuardedValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(123456)]
    public void A_guarded_int_reads_back_its_value_and_never_holds_it_plain(int value)
    {
        GuardedInt g = value;
        int back = g;
        Assert.Equal(value, back);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), g.ToString());
        // The struct's two words are the masked value and its key; neither is the value itself (key is never 0).
        var words = MemoryMarshal.Cast<GuardedInt, int>(MemoryMarshal.CreateSpan(ref g, 1));
        Assert.NotEqual(0, words[1]);
        Assert.NotEqual(value, words[0]);
    }

    [Fact]
    public void Guarded_ints_count_add_and_compare_like_ints()
    {
        GuardedInt g = 5;
        g++;
        Assert.Equal(6, (int)g);
        g--;
        g--;
        Assert.Equal(4, (int)g);
        g += 10;
        g -= 3;
        Assert.Equal(11, (int)g);
        Assert.True(g > 10 && g >= 11 && g < 12 && g <= 11 && g == 11 && g != 12);
        Assert.Equal(22, g * 2);
        // A default struct has been through no conversion, yet it must equal a converted 0.
        Assert.Equal(default(GuardedInt), (GuardedInt)0);
        var dict = new Dictionary<string, GuardedInt> { ["box1"] = 2 };
        // Reads the struct through the indexer, lowers it and stores it back.
        dict["box1"]--;
        Assert.Equal(1, (int)dict["box1"]);
    }

    [Fact]
    public void Guarded_floats_keep_their_value_and_arithmetic()
    {
        GuardedFloat f = 2.5f;
        Assert.Equal(2.5f, (float)f);
        f++;
        f += 0.25f;
        f -= 1;
        // 2.5 + 1 + 0.25 - 1 = 2.75, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(2.75f, (float)f);
        Assert.True(f > 2.7f && f < 2.8f && f == 2.75f);
        Assert.Equal("2.75", f.ToString());
        Assert.Equal(5.5f, f * 2f);
        Assert.Equal(0f, (float)default(GuardedFloat));
        GuardedFloat fromInt = 3;
        Assert.Equal(3f, (float)fromInt);
    }
}
