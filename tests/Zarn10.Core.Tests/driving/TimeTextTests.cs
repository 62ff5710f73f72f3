/*
 * Pins down the text of lap times and time differences. Clock and Signed each come in two forms,
 * one returning a string and one writing into a caller's span and returning the number of
 * characters written; the tables run every row through both, so the two must agree. Further tests
 * hold the output to a decimal point under any current culture, the span forms to no allocation,
 * and the number of places to 1 to 3.
 */
using System.Globalization;
using Zarn10.Testing;

namespace Zarn10.Core.Tests;

public class TimeTextTests
{
    /// <summary>
    /// Rounding has to come before the split into minutes: 119.996 at 2 places becomes 120.00 and
    /// then "2:00.00". The same 59.999 carries at 2 places but stays "0:59.999" at 3.
    /// </summary>
    public static TheoryData<float, int, string> Clocks => new()
    {
        { 5f, 1, "0:05.0" },
        { 59.94f, 1, "0:59.9" },
        { 60f, 1, "1:00.0" },
        // Seconds that round up to a whole minute carry into it, never "0:60.0".
        { 59.97f, 1, "1:00.0" },
        { 600.04f, 1, "10:00.0" },
        { 0f, 2, "0:00.00" },
        { 83.456f, 2, "1:23.46" },
        { 59.999f, 2, "1:00.00" },
        { 119.996f, 2, "2:00.00" },
        { 754.05f, 2, "12:34.05" },
        // Past an hour the minutes go on.
        { 3665f, 2, "61:05.00" },
        { 83.456f, 3, "1:23.456" },
        { 59.999f, 3, "0:59.999" },
        { 59.9996f, 3, "1:00.000" },
        { 3725.5f, 3, "62:05.500" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void ClockWritesMinutesAndSecondsInPlaceAndAsAString(float t, int places, string text)
    {
        Assert.Equal(text, TimeText.Clock(t, places));
        Span<char> into = stackalloc char[TimeText.Room];
        Assert.Equal(text, new string(into[..TimeText.Clock(into, t, places)]));
    }

    /// <summary>
    /// The sign follows the rounded value, not the input: -0.006 rounds to -0.01 and keeps its
    /// minus, while -0.004 rounds to zero and gets a plus.
    /// </summary>
    public static TheoryData<float, int, string> Differences => new()
    {
        { 0.42f, 2, "+0.42" },
        { -0.13f, 2, "-0.13" },
        { 12.05f, 2, "+12.05" },
        { -0.006f, 2, "-0.01" },
        // Rounding to nothing is "+0.00" from either side.
        { 0f, 2, "+0.00" },
        { 0.004f, 2, "+0.00" },
        { -0.004f, 2, "+0.00" },
        { -0.0004f, 3, "+0.000" },
        { -0.1234f, 3, "-0.123" },
        { 0.0125f, 3, "+0.013" },
        // A difference is never split into minutes.
        { 61.5f, 3, "+61.500" },
        { -1.5f, 1, "-1.5" },
        { 0.26f, 1, "+0.3" },
        { -0.04f, 1, "+0.0" },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void SignedWritesADifferenceWithItsSignInPlaceAndAsAString(float value, int places, string text)
    {
        Assert.Equal(text, TimeText.Signed(value, places));
        Span<char> into = stackalloc char[TimeText.Room];
        Assert.Equal(text, new string(into[..TimeText.Signed(into, value, places)]));
    }

    [Fact]
    public void BothUseAPointWhateverTheLanguage()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only; its clone can be changed.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            // Shows that the comma culture is in force, without which the next two checks would
            // prove nothing.
            Assert.Equal("23,46", 23.456f.ToString("00.00"));
            Assert.Equal("1:23.46", TimeText.Clock(83.456f, 2));
            Assert.Equal("-0.125", TimeText.Signed(-0.125f, 3));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void TheSpanFormsAllocateNothing()
    {
        // An array rather than stackalloc, because a lambda cannot capture a span.
        var into = new char[TimeText.Room];
        int written = 0;
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                written += TimeText.Clock(into, i * 7.31f, 1 + i % 3);
                // The values run from -6 to about 6.99, so both signs are written, and the places
                // cycle through 1, 2 and 3.
                written += TimeText.Signed(into, i * 0.013f - 6, 1 + i % 3);
            }
        }));
        Assert.True(written > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void PlacesOutsideOneToThreeAreRefused(int places)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeText.Clock(1, places));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeText.Signed(1, places));
    }
}
