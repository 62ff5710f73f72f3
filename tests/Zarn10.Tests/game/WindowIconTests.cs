using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>The game's window on a real display, an X server of the test's own: the desktop is
/// given the game's icon as the game draws it.</summary>
public sealed class WindowIconTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-icon-").FullName;
    readonly XServer server = new();

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    [Fact]
    public void TheWindowCarriesTheIconPixelForPixel()
    {
        using var game = Child.Start(home, ["-flat"], video: "x11", environment: new Dictionary<string, string?> { ["DISPLAY"] = server.Display });
        // The flat screen's line comes after the window was taken up, icon and all.
        Assert.True(game.WaitForLine(Headset.Tag + "not started: -flat", TimeSpan.FromSeconds(90)) != null, game.Output);

        var icon = server.Icon("Zarn10");
        Assert.True(icon != null, "the game's window has no icon; the game wrote:\n" + game.Output);
        var (width, height, argb) = icon.Value;
        Assert.Equal((AppIcon.DesktopSize, AppIcon.DesktopSize), (width, height));
        var drawn = AppIcon.Rgba(AppIcon.DesktopSize);
        var shown = new byte[drawn.Length];
        for (int i = 0; i < argb.Length; i++)
        {
            shown[4 * i] = (byte)(argb[i] >> 16);
            shown[4 * i + 1] = (byte)(argb[i] >> 8);
            shown[4 * i + 2] = (byte)argb[i];
            shown[4 * i + 3] = (byte)(argb[i] >> 24);
        }
        Assert.True(drawn.AsSpan().SequenceEqual(shown), "the window's icon differs from the game's");
        Assert.DoesNotContain("icon was refused", game.Output);
    }
}
