/*
 * Checks that NumberText gives the same text as plain invariant-culture formatting, and that its
 * kept strings are reused. The expected text is built by hand beside each call.
 */
using System.Globalization;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Ui;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(-3)]
    public void Kept_figures_read_as_made_ones_and_are_made_once(int n)
    {
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture) + " km/h", NumberText.Of(n, " km/h"));
        Assert.Equal("\u25CF Enemy_2  " + n.ToString(CultureInfo.InvariantCulture) + " m", NumberText.Of(n, " m", "\u25CF Enemy_2  "));
        Assert.Equal((n / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s", NumberText.Tenths(n, " s"));
        // Only 0 to 1023 must return the same string object twice; 1024 and -3 lie just outside
        // and are compared by text alone.
        if (n is >= 0 and < 1024) Assert.Same(NumberText.Of(n, " km/h"), NumberText.Of(n, " km/h"));
    }

    /// <summary>
    /// The -0f row matters because .NET writes negative zero as "-0", so a lookup that treats it as
    /// 0 would fail.
    /// </summary>
    [Theory]
    [InlineData(87f, 300f)]
    [InlineData(0f, 380f)]
    [InlineData(-0f, 300f)]
    [InlineData(12.5f, 300f)]
    [InlineData(87f, 262.5f)]
    [InlineData(2000f, 3000f)]
    public void A_fraction_reads_as_its_two_floats_written_out(float value, float whole) =>
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture) + " / " + whole.ToString(CultureInfo.InvariantCulture), NumberText.Fraction(value, " / ", whole));
}
