namespace Zarn10.Core.Tests;

public class LapTimerCrossingTests
{
    static readonly Track Oval = Laps.Oval;

    /// <summary>
    /// Distances run by hand, 4 m a step: what the timer says at each crossing of the line, and
    /// how many steps in all said the line was crossed.
    /// </summary>
    [Theory]
    [InlineData("the first crossing", 1, 0)]
    [InlineData("a whole lap", 2, 1)]
    [InlineData("a lap cut through the middle", 2, 0)]
    [InlineData("back over the line", 0, 0)]
    [InlineData("reset on the line", 1, 0)]
    public void CrossedIsTrueJustAfterTheStepsOverTheLine(string how, int crossings, int laps)
    {
        float L = Oval.Length;
        var car = new Car(new CarData(), Oval);
        var timer = new LapTimer();
        int crossed = 0, done = 0;
        void At(float d)
        {
            car.Spot.Distance = (d % L + L) % L;
            car.Spot.Half = 6.5f;
            bool lap = timer.Step(car);
            if (lap) done++;
            if (timer.Crossed)
            {
                crossed++;
                Assert.Equal(0, timer.Now); // a new lap began
            }
        }
        void Run(float from, float to, float skipFrom = -1, float skipTo = -1)
        {
            for (float d = from; from < to ? d <= to : d >= to; d += from < to ? 4 : -4)
                if (!(d >= skipFrom && d < skipTo)) At(d);
        }

        switch (how)
        {
            case "the first crossing": Run(L - 45, L + 100); break;
            case "a whole lap": Run(L - 45, 2 * L + 100); break;
            case "a lap cut through the middle": Run(L - 45, 2 * L + 100, L + L * 3 / 8, L + L * 5 / 8); break;
            case "back over the line": Run(100, -100); break;
            case "reset on the line":
                Run(L - 45, L + 3); // the last step crosses
                Assert.True(timer.Crossed);
                timer.Reset();
                Assert.False(timer.Crossed);
                Run(L + 6, L + 100);
                break;
        }
        Assert.Equal((crossings, laps), (crossed, done));
        if (how != "reset on the line") Assert.False(timer.Crossed); // only on the step itself
    }
}
