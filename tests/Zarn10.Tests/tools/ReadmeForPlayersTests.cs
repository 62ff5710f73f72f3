/*
 * Runs the script on a template and a developers' README, and checks its exit code, its output and
 * its errors. Most tests hand a template to the Run that takes text; it writes that and the
 * Developers sample into a temporary folder and passes both paths to the other Run, which starts
 * bash. The test of the packaged template calls the second directly with the repository's own
 * files.
 */
using System.Diagnostics;

namespace Zarn10.Tests.tools;

/// <summary>tools/readme-for-players, run with bash on small READMEs: the sections it splices into
/// the players' README, the command it rewrites, and the templates it refuses.</summary>
public sealed class ReadmeForPlayersTests : IDisposable
{
    /// <summary>
    /// The sample is built around the script's edge cases: lines starting with # inside an indented
    /// and a fenced block, subsections below a section, the run command with arguments to carry
    /// over, and a command in Building that has no form for players. The literal drops the
    /// indentation of its closing quotes, so headings start at the first column and commands keep
    /// four spaces.
    /// </summary>
    const string Developers = """
        # Game

        ## Commands

            dotnet run --project src/Zarn10 -c Release -- -flat

        ## Controls

        Steer with the arrows.

            # a shell comment in an indented block is no heading
        ```sh
        # nor is one in a fenced block
        ```

        ### Wheels

        Bind a wheel on the CONTROLS page.

        ## Replays

        Film one with

            dotnet run --project src/Zarn10 -c Release -- -zarnReplay lap.ghost -zarnShots film

        ### Filming

        Frames at 30 a second.

        ## Building

        Run `dotnet test` from the root.
        """;

    readonly string folder = Directory.CreateTempSubdirectory("zarn-readme-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The section runs past "### Wheels", which is deeper, and stops at "## Replays", which is of
    /// its own level. Just one blank line is expected between it and the template's next text.
    /// </summary>
    [Fact]
    public void ASectionComesWithItsSubsectionsUpToTheNextOfItsLevel()
    {
        var (code, output, _) = Run("Intro.\n\n@section Controls\n\nThe end.\n");

        Assert.Equal(0, code);
        Assert.Equal("""
            Intro.

            ## Controls

            Steer with the arrows.

                # a shell comment in an indented block is no heading
            ```sh
            # nor is one in a fenced block
            ```

            ### Wheels

            Bind a wheel on the CONTROLS page.

            The end.

            """, output);
    }

    /// <summary>
    /// Here the section stops at "### Filming". In the command everything up to the lone "--"
    /// becomes ./Zarn10 and the arguments after it stay.
    /// </summary>
    [Fact]
    public void ASectionAloneLeavesItsSubsectionsAndTakesThePlayersCommand()
    {
        var (code, output, _) = Run("@section-no-subsections Replays\n");

        Assert.Equal(0, code);
        Assert.Equal("""
            ## Replays

            Film one with

                ./Zarn10 -zarnReplay lap.ghost -zarnShots film

            """, output);
    }

    /// <summary>
    /// In the second case the first section can be filled and the output must still be empty, so
    /// nothing may be printed before the whole template has been worked through.
    /// </summary>
    [Theory]
    [InlineData("@section Handling\n", "no section \"Handling\"")]
    [InlineData("@section Controls\n@section Setup\n", "no section \"Setup\"")]
    [InlineData("@section Building\n", "section \"Building\" still has text for developers: Run `dotnet test` from the root.")]
    [InlineData("@sections Controls\n", "unknown line in the template, line 1: @sections Controls")]
    public void ATemplateItCannotFillFailsNamingWhyAndPrintsNothing(string template, string error)
    {
        var (code, output, errors) = Run(template);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(error, errors);
    }

    /// <summary>
    /// Guards the real pair of files: renaming a section in the repository's README that the
    /// template asks for fails here.
    /// </summary>
    [Fact]
    public void ThePackagedTemplateFillsFromTheRepositorysReadme()
    {
        string root = game.Child.Repository;
        var (code, output, errors) = Run(Path.Combine(root, "packaging", "README.md"), Path.Combine(root, "README.md"));

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("@section", output);
        Assert.Contains("\n## Controls\n", output);
        Assert.Contains("    ./Zarn10 -zarnImport ", output);
    }

    (int Code, string Output, string Errors) Run(string template)
    {
        string templatePath = Path.Combine(folder, "template.md"), developersPath = Path.Combine(folder, "README.md");
        File.WriteAllText(templatePath, template);
        // The literal ends without a line break, so one is added to end the last line.
        File.WriteAllText(developersPath, Developers + "\n");
        return Run(templatePath, developersPath);
    }

    static (int Code, string Output, string Errors) Run(string template, string developers)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(game.Child.Repository, "tools", "readme-for-players"));
        start.ArgumentList.Add(template);
        start.ArgumentList.Add(developers);
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; if they were left until it ended, a full
        // pipe would block the script and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // Takes down the programs the script started as well as bash itself.
            process.Kill(true);
            process.WaitForExit();
            Assert.Fail("tools/readme-for-players did not end in 30 s");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }
}
