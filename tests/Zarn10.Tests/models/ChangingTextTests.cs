/*
 * Checks ChangingText, which gathers a frame's text in parts and tells whether it differs from the
 * text last taken. A frame is Clear, then appends with an EndPart closing each part, then Take,
 * which returns true on a change. Shown and Part read back what was taken.
 */
using Zarn10.Game;
using Zarn10.Testing;

namespace Zarn10.Tests.models;

public class ChangingTextTests
{
    /// <summary>Makes a frame's text of the parts given and takes it.</summary>
    static bool Frame(ChangingText text, params string[] parts)
    {
        text.Clear();
        foreach (var p in parts)
        {
            text.Append(p);
            text.EndPart();
        }
        return text.Take();
    }

    [Fact]
    public void TheFirstTakeIsAChangeEvenOfNothingAndTheSameTextAgainIsNot()
    {
        var text = new ChangingText(8, 2);
        Assert.Equal("", text.Shown);
        // Shown is empty before and after this, yet the take counts as a change.
        Assert.True(Frame(text));
        Assert.False(Frame(text));
        Assert.True(Frame(text, "12", "3"));
        Assert.False(Frame(text, "12", "3"));
        Assert.Equal("123", text.Shown);
        Assert.Equal(2, text.Changes);
    }

    [Fact]
    public void TheSameCharactersInOtherPartsAreAChange()
    {
        var text = new ChangingText(8, 2);
        Frame(text, "12", "3");
        // Both frames join to 123; only the end of the first part moves.
        Assert.True(Frame(text, "1", "23"));
        Assert.Equal("1", text.Part(0).ToString());
        Assert.Equal("23", text.Part(1).ToString());
        // An empty part more is a change too: a row with nothing to show still has its place.
        Assert.True(Frame(text, "1", "23", ""));
        Assert.Equal("", text.Part(2).ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => text.Part(3));
    }

    [Fact]
    public void ForgettingMakesTheNextTakeAChange()
    {
        var text = new ChangingText(8, 2);
        Frame(text, "GO");
        text.Forget();
        Assert.Equal("", text.Shown);
        Assert.True(Frame(text, "GO"));
        Assert.False(Frame(text, "GO"));
    }

    [Fact]
    public void NumbersClocksAndCharactersGoInAsTheGameWritesThem()
    {
        var text = new ChangingText(4, 1);
        text.Clear();
        text.Append(-1);
        text.Append('|');
        text.EndPart();
        // 59.97 rounds to 60.0 at one decimal, which must carry into the minutes and not read
        // 0:60.0.
        text.AppendClock(59.97f, 1);
        text.EndPart();
        Assert.True(text.Take());
        Assert.Equal("-1|", text.Part(0).ToString());
        Assert.Equal("1:00.0", text.Part(1).ToString());
    }

    [Fact]
    public void TheBuffersGrowPastTheirFirstSizeAndThenNothingIsAllocated()
    {
        // Far too small on purpose: the texts below need 48 characters in 4 parts.
        var text = new ChangingText(4, 1);
        string[] a = ["SPEED 187", "GEAR 5", "A LONGER MESSAGE LINE", "BEST 1:21.20"];
        string[] b = ["SPEED 188", "GEAR 5", "A LONGER MESSAGE LINE", "BEST 1:21.20"];
        Assert.True(Frame(text, a));
        Assert.Equal(string.Concat(a), text.Shown);
        Assert.Equal("A LONGER MESSAGE LINE", text.Part(2).ToString());
        // Both texts go through once before measuring, so the growth is already done.
        Frame(text, b);
        int changes = text.Changes;
        Assert.Equal(0, Allocation.Least(() =>
        {
            // The last text taken was b and i = 0 sends a, so all hundred frames are changes, also
            // if the action is run again.
            for (int i = 0; i < 100; i++) Frame(text, i % 2 == 0 ? a : b);
        }));
        Assert.True(text.Changes >= changes + 100);
    }
}
