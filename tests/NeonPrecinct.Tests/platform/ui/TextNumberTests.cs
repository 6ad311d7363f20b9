/*
 * Checks that a Text label shows a number set through SetNumber exactly as formatted, and that its
 * string is kept while the digits stay the same. Chars and Value must agree whichever way the
 * content was set.
 */
using System.Globalization;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.UI;

// Counters (score, ammo, health) format into the label's own buffer; a string is made only when read.
public class TextNumberTests
{
    [Theory]
    [InlineData(0L, "N0", "0")]
    [InlineData(1234567L, "N0", "1,234,567")]
    [InlineData(-42L, null, "-42")]
    [InlineData(long.MaxValue, "N0", "9,223,372,036,854,775,807")]
    public void ShowsTheNumberAsFormatted(long n, string? format, string expected)
    {
        var t = new Text();
        t.SetNumber(n, format, CultureInfo.InvariantCulture);
        Assert.Equal(expected, t.Chars.ToString());
        Assert.Equal(expected, t.Value);
    }

    [Fact]
    public void TheSameDigitsKeepTheirStringAndNewOnesReplaceIt()
    {
        var t = new Text { Value = "x" };
        t.SetNumber(10, null, CultureInfo.InvariantCulture);
        var first = t.Value;
        t.SetNumber(10, null, CultureInfo.InvariantCulture);
        // Same object, not just equal text: setting an unchanged number must not cost a new
        // string.
        Assert.Same(first, t.Value);
        t.SetNumber(11, null, CultureInfo.InvariantCulture);
        Assert.Equal("11", t.Value);
        t.Value = "READY";
        Assert.Equal("READY", t.Chars.ToString());
    }
}
