using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

[Collection("GL")]
public class WindowTests(GlContext gl)
{
    [Fact]
    public void The_offscreen_driver_gives_an_OpenGL_3_3_core_context()
    {
        Assert.Equal("offscreen", gl.Window.Driver);
        Assert.True(gl.Window.Offscreen);
        Assert.True(gl.Window.Gl.GetInteger(Silk.NET.OpenGL.GLEnum.MajorVersion) * 10 + gl.Window.Gl.GetInteger(Silk.NET.OpenGL.GLEnum.MinorVersion) >= 33);
        Assert.Equal((64, 64), (gl.Window.Width, gl.Window.Height));
    }

    [Fact]
    public void A_context_that_cannot_be_made_is_one_line_on_standard_error_and_exit_code_1()
    {
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        bool started = false;
        int code;
        try
        {
            code = App.Run(_ => started = true, "Zarn10", () => new App(new Window("no such version", 64, 64, 9, 9), []));
        }
        finally
        {
            Console.SetError(saved);
            gl.Window.MakeCurrent();
        }
        Assert.Equal(1, code);
        Assert.False(started);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Zarn10: no OpenGL 9.9 core context could be made (video driver offscreen)", lines[0]);
    }
}

[Collection("GL")]
public class AppTests(GlContext gl)
{
    [Fact]
    public void Run_hands_the_app_its_arguments_and_ends_with_the_code_given_to_Quit()
    {
        string[] seen = [];
        bool headless = false;
        int frames = 0;
        System.Collections.IEnumerator QuitLater(App app)
        {
            yield return new Seconds(0.05f);
            frames = app.Loop.FrameCount;
            app.Quit(4);
        }
        int code;
        try
        {
            code = App.Run(["-zarnShots", "out"], app =>
            {
                seen = app.Args;
                headless = app.Headless;
                app.Loop.FixedStep = 0.01f;
                app.Loop.Start(QuitLater(app));
            });
        }
        finally
        {
            gl.Window.MakeCurrent();
        }
        Assert.Equal(4, code);
        Assert.Equal(["-zarnShots", "out"], seen);
        Assert.True(headless);
        Assert.Equal(5, frames);
        Assert.Null(App.Current);
    }
}
