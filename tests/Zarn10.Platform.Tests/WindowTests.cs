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
