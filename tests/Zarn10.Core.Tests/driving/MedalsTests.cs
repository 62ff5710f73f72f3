/*
 * Checks how the three medal times follow from a ZARN time and which medal a lap then earns. One
 * table of worked times feeds two theories: the first compares the medal times themselves, the
 * second tries laps just within and just past them. The rest cover the edges: laps that are no
 * real time, ZARN times the constructor refuses, and medal numbers without a time.
 */
namespace Zarn10.Core.Tests;

public class MedalsTests
{
    /// <summary>ZARN times with their gold, silver and bronze, worked out by hand.</summary>
    public static TheoryData<float, float, float, float> Times => new()
    {
        { 81.34444f, 82.98f, 87.04f, 93.55f },
        // whole hundredths stay as they are, some worked out a hair above them
        { 80, 81.60f, 85.60f, 92.00f },
        { 70, 71.40f, 74.90f, 80.50f },
        { 143, 145.86f, 153.01f, 164.45f },
        { 62.5f, 63.75f, 66.88f, 71.88f },
        // a hair over them is rounded up
        { 80.00001f, 81.61f, 85.61f, 92.01f },
        // a long circuit's lap and a short one's
        { 523.17f, 533.64f, 559.80f, 601.65f },
        { 9.87f, 10.07f, 10.57f, 11.36f },
    };

    /// <summary>
    /// The shares are 2, 7 and 15 percent: 81.34444 gives 82.9713, 87.0385 and 93.5461, which go up
    /// to 82.98, 87.04 and 93.55. The comparison is exact, so a medal time must be the very float
    /// its two-decimal literal gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Times))]
    public void EachMedalIsItsShareAboveTheZarnTimeRoundedUpToTheHundredth(float zarn, float gold, float silver, float bronze)
    {
        var m = new Medals(zarn, true);
        Assert.Equal((gold, silver, bronze), (m.Time(Medals.Gold), m.Time(Medals.Silver), m.Time(Medals.Bronze)));
    }

    [Theory]
    [MemberData(nameof(Times))]
    public void AMedalIsEarnedByALapShownAtItsTimeAndLostByOneShownAHundredthPastIt(float zarn, float gold, float silver, float bronze)
    {
        var m = new Medals(zarn, false);
        // 0.004 and 0.006 fall either side of half a hundredth: with silver at 87.04, a lap of
        // 87.044 is still shown as 87.04 and keeps silver, while 87.046 is shown as 87.05 and
        // drops to bronze.
        Assert.Equal(
            [Medals.Gold, Medals.Gold, Medals.Silver, Medals.Silver, Medals.Bronze, Medals.Bronze, Medals.Bronze, Medals.None],
            new[] { gold, gold + 0.004f, gold + 0.006f, silver + 0.004f, silver + 0.006f, bronze, bronze + 0.004f, bronze + 0.006f }.Select(m.Earned));
    }

    [Theory]
    [InlineData(70, Medals.Gold)]        // faster than the autopilot
    [InlineData(81.34444f, Medals.Gold)]
    [InlineData(82.98f, Medals.Gold)]
    [InlineData(82.984f, Medals.Gold)]   // shown as 1:22.98, the gold time
    [InlineData(82.986f, Medals.Silver)] // shown as 1:22.99
    [InlineData(87.04f, Medals.Silver)]
    [InlineData(87.046f, Medals.Bronze)]
    [InlineData(93.55f, Medals.Bronze)]
    [InlineData(93.556f, Medals.None)]
    [InlineData(150, Medals.None)]
    [InlineData(0, Medals.None)]         // no lap
    [InlineData(-1, Medals.None)]
    [InlineData(float.NaN, Medals.None)]
    [InlineData(float.PositiveInfinity, Medals.None)]
    public void ALapEarnsTheBestMedalItIsNoSlowerThan(float lapTime, int medal) =>
        Assert.Equal(medal, new Medals(81.34444f, true).Earned(lapTime));

    [Theory]
    [InlineData(0f)]
    [InlineData(-80f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ATimeThatIsNoLapSetsNoMedals(float zarn)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Medals(zarn, true));
        Assert.Equal("zarn", e.ParamName);
    }

    /// <summary>
    /// Gold + 1 and -1 try the numbers just outside the medals' range.
    /// </summary>
    [Theory]
    [InlineData(Medals.None)]
    [InlineData(Medals.Gold + 1)]
    [InlineData(-1)]
    public void OnlyBronzeSilverAndGoldHaveATime(int medal) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Medals(80, true).Time(medal));
}
