/*
 * Checks the command line at two levels. The first tests hand words to CommandLine.Read and look
 * at the result: a bad line does not throw but comes back with its Error set, and a good one has a
 * null Error. The later tests start the built program through Child and compare its exit code and
 * whole output. Messages are compared word for word, so a change to their wording in CommandLine
 * has to be made here as well.
 */
using System.Text.RegularExpressions;
using Zarn10.Game;

namespace Zarn10.Tests.game;

/// <summary>The command line read whole before anything opens, and the built program answering
/// "--help", "--version" and lines that do not read.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Given to the child as its data home too, so a program that got as far as making its data
    /// folder would leave a Zarn10 folder in here.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("zarn-line-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed just now must not turn a passed test into a failed one.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    [Fact]
    public void OptionsAndTheirValuesAreTakenWhereverTheyStand()
    {
        // The words come already split, as a shell hands them over, so a value with a space in it
        // is one word.
        var line = CommandLine.Read(["-zarnShots", "my shots", "-flat", "-zarnHeadset"]);
        Assert.Null(line.Error);
        Assert.Equal("my shots", line.Value(CommandLine.Shots));
        Assert.True(line.Has(CommandLine.Flat) && line.Has(CommandLine.Headset));
        Assert.False(line.Has(CommandLine.Replay));
        // An option that was not given has a null value, which keeps it apart from one given with
        // an empty value, as at the end of this test.
        Assert.Null(line.Value(CommandLine.Replay));

        // Both -reverse and -name stand before the -zarnImport they depend on, so which options go
        // together can be judged only once the whole line is read.
        line = CommandLine.Read(["-reverse", "-name", "Home Park", "-zarnImport", "lap.gpx"]);
        Assert.Null(line.Error);
        Assert.Equal(("lap.gpx", "Home Park", true), (line.Value(CommandLine.Import), line.Value(CommandLine.Name), line.Has(CommandLine.Reverse)));

        // A value that only starts with a dash is still a value, and an empty one is the command's to refuse.
        Assert.Equal("-odd", CommandLine.Read(["-zarnShots", "-odd"]).Value(CommandLine.Shots));
        Assert.Equal("", CommandLine.Read(["-zarnReplay", ""]).Value(CommandLine.Replay));

        var nothing = CommandLine.Read([]);
        Assert.Null(nothing.Error);
        Assert.False(nothing.Has(CommandLine.Flat));
    }

    /// <summary>
    /// Without -every the pace is ReplayFilm.Every. The other rows show that a decimal point and an
    /// exponent are both read: 2e-2 gives 0.02.
    /// </summary>
    [Theory]
    [InlineData(new string[0], ReplayFilm.Every)]
    [InlineData(new[] { "-every", "0.5" }, 0.5f)]
    [InlineData(new[] { "-every", "2e-2" }, 0.02f)]
    public void AFilmsPaceIsThirtyFramesASecondUnlessGiven(string[] every, float seconds)
    {
        // Adds no words or two. The replay and the shots are both there because -every is refused
        // without either of them.
        var line = CommandLine.Read(["-zarnReplay", "lap.ghost", "-zarnShots", "film", .. every]);
        Assert.Null(line.Error);
        Assert.Equal(seconds, line.FilmEvery);
    }

    [Theory]
    [InlineData(new[] { "-zarnShot", "shots" }, "Unknown option -zarnShot (did you mean -zarnShots?).")]
    [InlineData(new[] { "-FLAT" }, "Unknown option -FLAT (did you mean -flat?).")]
    [InlineData(new[] { "--hepl" }, "Unknown option --hepl (did you mean --help?).")]
    [InlineData(new[] { "-fast" }, "Unknown option -fast (did you mean -flat?).")]
    [InlineData(new[] { "-x" }, "Unknown option -x.")]
    [InlineData(new[] { "-zarnShots", "shots", "more" }, "Unexpected word \"more\": every value follows its option.")]
    [InlineData(new[] { "bell\u0007" }, "Unexpected word \"bell\\u0007\": every value follows its option.")]
    [InlineData(new[] { "-zarnShots" }, "-zarnShots needs the folder for the test drive's pictures after it.")]
    [InlineData(new[] { "-zarnShots", "-flat" }, "-zarnShots needs the folder for the test drive's pictures after it.")]
    [InlineData(new[] { "-zarnShots", "film", "-zarnReplay" }, "-zarnReplay needs the ghost file to replay after it.")]
    [InlineData(new[] { "-zarnImport" }, "-zarnImport needs the CSV or GPX file to import after it.")]
    [InlineData(new[] { "-zarnImport", "x.csv", "-name" }, "-name needs the circuit's name after it.")]
    [InlineData(new[] { "-flat", "-flat" }, "-flat is given twice.")]
    [InlineData(new[] { "-zarnShots", "a", "-zarnShots", "b" }, "-zarnShots is given twice.")]
    [InlineData(new[] { "-name", "Oval" }, "-name goes with -zarnImport.")]
    [InlineData(new[] { "-reverse" }, "-reverse goes with -zarnImport.")]
    [InlineData(new[] { "-zarnHeadset" }, "-zarnHeadset goes with -zarnShots.")]
    [InlineData(new[] { "-zarnShots", "film", "-every", "1" }, "-every goes with -zarnReplay and -zarnShots.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-every", "1" }, "-every goes with -zarnReplay and -zarnShots.")]
    [InlineData(new[] { "-zarnImport", "lap.csv", "-zarnShots", "shots" }, "-zarnImport does not go with -zarnShots.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnImport", "lap.csv" }, "-zarnImport does not go with -zarnReplay.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-zarnHeadset" }, "-zarnHeadset does not go with -zarnReplay.")]
    [InlineData(new[] { "-\u001b[31mred" }, "Unknown option -\\u001b[31mred.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-every", "0" }, "-every needs the seconds between the replay's frames after it, a number above 0.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-every", "-1" }, "-every needs the seconds between the replay's frames after it, a number above 0.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-every", "fast" }, "-every needs the seconds between the replay's frames after it, a number above 0.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-every", "NaN" }, "-every needs the seconds between the replay's frames after it, a number above 0.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-every", "Infinity" }, "-every needs the seconds between the replay's frames after it, a number above 0.")]
    [InlineData(new[] { "-zarnReplay", "lap.ghost", "-zarnShots", "film", "-every", "0,5" }, "-every needs the seconds between the replay's frames after it, a number above 0.")]
    public void ALineThatDoesNotReadIsOneError(string[] args, string error) => Assert.Equal(error, CommandLine.Read(args).Error);

    [Fact]
    public void TheUsageNamesEveryOptionTheLineTakesWithAWordForItsValue()
    {
        // The pattern wants a line indented by at least two spaces, then the option, then a word
        // in capitals only if it takes a value, then two spaces. Those last spaces keep an option
        // from matching as the beginning of a longer one, and make a value word fail on an option
        // that takes none.
        foreach (var (option, value, _, _) in CommandLine.Options)
            Assert.Matches("\n  +" + Regex.Escape(option) + (value.Length > 0 ? " [A-Z]+" : "") + "  ", CommandLine.Usage);
    }

    // With no video driver at all, a window the program tried to open would fail it otherwise.
    (int Code, string Out) Run(params string[] args) => Child.Wait(Child.Start(home, args, video: "none"));

    /// <summary>
    /// The second row shows that --help wins over another valid option on the same line.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-flat", "--help")]
    public void HelpPrintsTheUsageAndExitsWith0BeforeAnythingStarts(params string[] args)
    {
        var (code, output) = Run(args);
        Assert.Equal(0, code);
        // Child gathers standard output and error together and ends each line with a newline, so
        // this also shows that nothing else was written to either.
        Assert.Equal(CommandLine.Usage + "\n", output);
        Assert.False(Directory.Exists(Path.Combine(home, "Zarn10")), "the data folder was made");
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndExitsWith0()
    {
        // Run goes through Child.Wait, so a program that went on to play instead of answering
        // would be killed at the limit and fail the test.
        var (code, output) = Run("--version");
        Assert.Equal(0, code);
        // A build of a clone; the download's own version is checked with the download.
        Assert.Equal("Zarn10 0.0.0-dev\n", output);
        Assert.False(Directory.Exists(Path.Combine(home, "Zarn10")), "the data folder was made");
    }

    /// <summary>
    /// A few of the errors above, now through the real program. In the last row the error wins over
    /// --help, because the line is read whole before any of it is acted on; its message ends
    /// without "a number above 0" since no value was given at all. No lap.csv exists in the home
    /// folder, and the error is still about -name: the line is refused before the file is looked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-zarnShot", "shots" }, "Unknown option -zarnShot (did you mean -zarnShots?).")]
    [InlineData(new[] { "-zarnShots" }, "-zarnShots needs the folder for the test drive's pictures after it.")]
    [InlineData(new[] { "-zarnImport", "lap.csv", "-name" }, "-name needs the circuit's name after it.")]
    [InlineData(new[] { "--help", "-every" }, "-every needs the seconds between the replay's frames after it.")]
    public void ALineThatDoesNotReadIsOneErrorAndTheUsageWithExitCode2BeforeAnythingStarts(string[] args, string error)
    {
        var (code, output) = Run(args);
        // Code 2 keeps a line that does not read apart from the 0 of help and version, and from
        // the 1 of the run that Child.JustStart describes.
        Assert.Equal(2, code);
        Assert.Equal("Zarn10: " + error + "\n\n" + CommandLine.Usage + "\n", output);
        Assert.False(Directory.Exists(Path.Combine(home, "Zarn10")), "the data folder was made");
    }
}
