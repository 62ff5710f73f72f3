using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>Small circuit files asking for unbounded work, as a hostile player writes them: each is
/// Kestrel Downs with one thing too many.</summary>
static class Hostile
{
    public static readonly string Mebibyte = new('W', 1 << 20);

    /// <summary>The name the 1 MiB name is cut to.</summary>
    public static readonly string CutName = new('W', CircuitFile.LongestName);

    public static readonly string[] Kinds = ["lettering", "boards", "stands", "bridges", "name"];

    /// <summary>The circuit file of that kind.</summary>
    public static string Text(string kind)
    {
        var c = CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text);
        c.Name = "Hostile " + kind;
        switch (kind)
        {
            case "lettering": // 1 MiB of lettering on one board
                c.Scenery.Add(new CircuitFile.Item { Type = "boards", From = 13, To = 13, Side = "left", Text = Mebibyte });
                break;
            case "boards": // boards all round, each lettered with 2,000 characters
                c.Scenery.Add(AllRound(c, "boards", 20, new string('W', 2000)));
                break;
            case "stands": // 60 stand runs over the same loop
                for (int i = 0; i < 60; i++) c.Scenery.Add(AllRound(c, "stand", 46, ""));
                break;
            case "bridges": // a bridge every 4 m, lettered as the packaged bridge is
                c.Scenery.Add(AllRound(c, "bridge", 4, "Kestrel Downs"));
                break;
            case "name":
                c.Name = Mebibyte;
                break;
            default:
                throw new ArgumentException("no such kind: " + kind, nameof(kind));
        }
        return c.Write();
    }

    // From the start line to just before it, on both sides.
    static CircuitFile.Item AllRound(CircuitFile c, string type, float every, string text) =>
        new() { Type = type, From = 0, To = c.Points.Count - 0.01f, Side = "both", Away = 22, Every = every, Text = text };
}
