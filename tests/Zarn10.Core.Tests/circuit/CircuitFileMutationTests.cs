/*
 * Damages valid circuit texts at random, thousands of times each, and reads every result through
 * CircuitFile.Read. Texts supplies the fixture and, when the repository is found, the game's own
 * circuits; Mutate makes the edits; the theory counts how many were read and how many refused. The
 * random seed is fixed, so a failing round can be repeated.
 */
using System.Text;

namespace Zarn10.Core.Tests;

/// <summary>
/// A player's file is untrusted: whatever bytes it holds, reading it either gives a record or
/// raises a FormatError, never another exception.
/// </summary>
public class CircuitFileMutationTests
{
    /// <summary>
    /// Holds escapes, fractions, negative numbers and optional keys, so that edits can land in
    /// each. With seven points, some can be lost before Read refuses the circuit for having fewer
    /// than four.
    /// </summary>
    const string Fixture = """
        {
          "format": 1,
          "name": "Harbour \"Loop\"",
          "width": 13,
          "wall": 17,
          "points": [
            { "x": 0, "north": 0, "height": 0 },
            { "x": 0, "north": 420, "height": 3.5, "bank": 4 },
            { "x": 160, "north": 610, "height": 8, "width": 15 },
            { "x": 420, "north": 600, "height": 12.25 },
            { "x": 560, "north": 380, "height": 9 },
            { "x": 480, "north": 90, "height": 4.5, "bank": -3 },
            { "x": 230, "north": -60, "height": 1 }
          ],
          "scenery": [
            { "type": "trees", "from": 0.5, "to": 2, "side": "left", "away": 30, "every": 20 },
            { "type": "stand", "from": 6, "to": 0.25, "side": "right", "away": 35, "every": 12, "text": "Zarn \u0041" },
            { "type": "bridge", "from": 3, "to": 3, "side": "both", "away": 30, "every": 20 }
          ]
        }
        """;

    // Characters that matter to the reader, plus a few that should never be special.
    const string Alphabet = "{}[]:,\"\\ \n\r\t+-.eE0123456789tfnulx/\uFEFF\u00e9\u2028\0";

    /// <summary>
    /// Ordinal order keeps the cases in the same sequence whatever the machine's culture or file
    /// system.
    /// </summary>
    public static IEnumerable<object[]> Texts()
    {
        yield return ["fixture", Fixture];
        var folder = RepoFolder("src/Zarn10/resources/Circuits");
        if (folder != null)
            foreach (var f in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
                yield return [Path.GetFileName(f), File.ReadAllText(f)];
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file. Null, when there is
    /// no such folder or it lacks the relative one, leaves only the fixture to test.
    /// </summary>
    static string? RepoFolder(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zarn10.slnx")))
                return Directory.Exists(Path.Combine(d.FullName, relative)) ? Path.Combine(d.FullName, relative) : null;
        return null;
    }

    [Fact]
    public void TheFixtureReadsAsItStands() => Assert.Equal(7, CircuitFile.Read(Fixture).Points.Count);

    [Theory]
    [MemberData(nameof(Texts))]
    public void MutatedTextsRaiseNothingButFormatErrors(string name, string text)
    {
        // Each text starts its own sequence from the same seed, so the round named in a failure
        // leads back to the same mutation.
        var random = new Random(20261222);
        int read = 0, refused = 0;
        for (int round = 0; round < 6000; round++)
        {
            string mutated = Mutate(text, random);
            try
            {
                var c = CircuitFile.Read(mutated);
                // If this fails, its exception lands in the last catch below and is reported with
                // the round and the text.
                Assert.True(c.Points.Count >= 4);
                read++;
            }
            catch (FormatError e)
            {
                Assert.False(string.IsNullOrEmpty(e.Message));
                Assert.DoesNotContain('\n', e.Message);
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"{name}, round {round}: {e.GetType().Name}: {e.Message}\n{mutated}");
            }
        }
        // both outcomes must really occur, or the mutations are not probing anything
        Assert.True(read > 100 && refused > 100, $"{name}: read {read}, refused {refused}");
    }

    static string Mutate(string text, Random random)
    {
        var b = new StringBuilder(text);
        int edits = 1 + random.Next(4);
        // A cut at position 0 empties the text, after which there is no character left to edit.
        for (int e = 0; e < edits && b.Length > 0; e++)
        {
            int at = random.Next(b.Length);
            switch (random.Next(5))
            {
                case 0: b[at] = Alphabet[random.Next(Alphabet.Length)]; break;
                // Flips one of the character's 16 bits: bit 3 turns '0' into '8', while a high bit
                // takes it far outside ASCII.
                case 1: b[at] = (char)(b[at] ^ (1 << random.Next(16))); break;
                // Removes up to 12 characters, held to what remains so that the range stays inside
                // the text.
                case 2: b.Remove(at, Math.Min(1 + random.Next(12), b.Length - at)); break;
                case 3: b.Insert(at, Alphabet[random.Next(Alphabet.Length)]); break;
                // Drops this character and all after it, like a file that was only partly written.
                default: b.Length = at; break;
            }
        }
        return b.ToString();
    }
}
