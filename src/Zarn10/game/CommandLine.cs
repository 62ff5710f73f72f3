using System.Globalization;
using System.Text;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The program's command line, read whole before anything opens: what to run and with what. A
/// word the game does not know, an option without its value, one given twice, one without the
/// option it goes with or beside one it cannot go with is an <see cref="Error"/>, and the program
/// then prints it with the <see cref="Usage"/> and ends with <see cref="UsageExit"/>, so a
/// mistyped option never starts the game as if it had not been given.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The exit code of a command line that does not read, as command-line tools use it.</summary>
    public const int UsageExit = 2;

    public const string Flat = "-flat", Shots = "-zarnShots", Headset = "-zarnHeadset", Replay = "-zarnReplay",
        Every = "-every", Import = "-zarnImport", Name = "-name", Reverse = "-reverse", Help = "--help", Version = "--version";

    // Each option with the words of its value ("" for a switch), the options it goes with and
    // those it cannot run beside: what would be left unused is refused, not ignored.
    internal static readonly (string Option, string Value, string[] With, string[] Against)[] Options =
    [
        (Flat, "", [], []),
        (Shots, "the folder for the test drive's pictures", [], []),
        (Headset, "", [Shots], [Replay]),
        (Replay, "the ghost file to replay", [], []),
        (Every, "the seconds between the replay's frames", [Replay, Shots], []),
        (Import, "the CSV or GPX file to import", [], [Shots, Replay]),
        (Name, "the circuit's name", [Import], []),
        (Reverse, "", [Import], []),
        (Help, "", [], []),
        (Version, "", [], []),
    ];

    /// <summary>One line saying what is wrong with the command line, or null when it reads.</summary>
    public string? Error { get; private set; }

    readonly Dictionary<string, string> given = new(StringComparer.Ordinal);

    /// <summary>Whether the option was given.</summary>
    public bool Has(string option) => given.ContainsKey(option);

    /// <summary>The value given after the option, or null when the option was not given.</summary>
    public string? Value(string option) => given.GetValueOrDefault(option);

    /// <summary>The seconds between a replay film's frames: "-every SECONDS", else 30 frames a second.</summary>
    public float FilmEvery { get; private set; } = ReplayFilm.Every;

    public static CommandLine Read(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        line.Error = line.Take(args);
        return line;
    }

    string? Take(IReadOnlyList<string> args)
    {
        for (int k = 0; k < args.Count; k++)
        {
            string word = args[k];
            int known = Array.FindIndex(Options, o => o.Option == word);
            if (known < 0)
                return word.StartsWith('-') ? "Unknown option " + Shown(word) + Nearest(word) + "." : "Unexpected word \"" + Shown(word) + "\": every value follows its option.";
            var (option, value, _, _) = Options[known];
            if (given.ContainsKey(option)) return option + " is given twice.";
            string text = "";
            if (value.Length > 0)
            {
                // An option's name is never taken for another's value: "-zarnShots -flat" has left its folder out.
                if (k + 1 >= args.Count || Array.Exists(Options, o => o.Option == args[k + 1]))
                    return Needs(option);
                text = args[++k];
            }
            given[option] = text;
        }
        foreach (var (option, _, with, against) in Options)
        {
            if (!Has(option)) continue;
            if (!with.All(Has)) return option + " goes with " + string.Join(" and ", with) + ".";
            if (against.FirstOrDefault(Has) is { } other) return option + " does not go with " + other + ".";
        }
        if (Value(Every) is { } every)
        {
            if (!float.TryParse(every, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0) || !float.IsFinite(seconds))
                return Every + " needs the seconds between the replay's frames after it, a number above 0.";
            FilmEvery = seconds;
        }
        return null;
    }

    /// <summary>The error of an option given without its value.</summary>
    public static string Needs(string option) => option + " needs " + Array.Find(Options, o => o.Option == option).Value + " after it.";

    // A close known option, for a mistyped one: "-zarnShot" is most likely "-zarnShots".
    static string Nearest(string word)
    {
        string? best = null;
        int closest = 3;
        foreach (var o in Options)
        {
            int d = Distance(word.ToLowerInvariant(), o.Option.ToLowerInvariant());
            if (d < closest) (best, closest) = (o.Option, d);
        }
        return best == null ? "" : " (did you mean " + best + "?)";
    }

    // Edits (insertions, deletions, substitutions) from one word to the other.
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    // A word shown as it was given, but for what a terminal would act on (an escape sequence) rather than show.
    static string Shown(string word)
    {
        var b = new StringBuilder();
        foreach (char c in word) b.Append(char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c);
        return b.ToString();
    }

    /// <summary>What "--help" prints, and what follows an error.</summary>
    public static string Usage =>
        """
        Usage: Zarn10 [OPTIONS]

        Zarn10 is a racing game against the clock. With no options it opens a window on the
        circuit you drove last and tries a headset, staying on the flat screen when none starts.

          -flat                     play on the flat screen only, without trying a headset
          -zarnShots FOLDER         the test drive: the autopilot drives one lap, saves pictures
                                    of it into FOLDER and exits with 0 when all went well, else 1
            -zarnHeadset            drive that lap in a headset
          -zarnReplay FILE          watch the lap of a ghost file
            -zarnShots FOLDER       film it instead: numbered pictures into FOLDER
            -every SECONDS          the time between the film's pictures (1/30 s unless given)
          -zarnImport FILE          make a circuit of a real one's centre line (a CSV table or a
                                    GPX track) and add it to your circuits; opens no window
            -name TEXT              the circuit's name (else the file's)
            -reverse                drive it the other way round
          --help                    this text
          --version                 the game's version

        Exit codes: 0 done, 1 failed (the drive log says why), 2 a command line that does not read.
        """;

    /// <summary>The line "--version" prints.</summary>
    public static string VersionLine => "Zarn10 " + App.Version;
}
