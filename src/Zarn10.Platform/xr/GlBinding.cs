using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>
/// The window's current GL context as OpenXR wants to be told of it: a GLX context (SDL's X11
/// driver) through XR_KHR_opengl_enable, an EGL one (the offscreen and Wayland drivers) through
/// XR_MNDX_egl_enable on top of it. Which one is asked of the context itself.
/// </summary>
internal static unsafe partial class GlBinding
{
    internal const string OpenGlExtension = "XR_KHR_opengl_enable";
    internal const string EglExtension = "XR_MNDX_egl_enable";

    internal enum Kind { None, Glx, Egl }

    const int FbConfigId = 0x8013, VisualId = 0x800B, Screen = 0x800C;

    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentContext();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDrawable();
    [LibraryImport("libGL.so.1")] private static partial int glXQueryContext(IntPtr display, IntPtr context, int attribute, int* value);
    [LibraryImport("libGL.so.1")] private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
    [LibraryImport("libGL.so.1")] private static partial int glXGetFBConfigAttrib(IntPtr display, IntPtr config, int attribute, int* value);
    [LibraryImport("libX11.so.6")] private static partial int XFree(void* data);
    [LibraryImport("libEGL.so.1")] private static partial IntPtr eglGetCurrentContext();

    /// <summary>What kind of context is current on this thread.</summary>
    internal static Kind Current()
    {
        try
        {
            if (eglGetCurrentContext() != IntPtr.Zero) return Kind.Egl;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        try
        {
            if (glXGetCurrentContext() != IntPtr.Zero) return Kind.Glx;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return Kind.None;
    }

    /// <summary>The GLX binding of the current context; false with the reason when it cannot be made.</summary>
    internal static bool Glx(out OpenXr.GraphicsBindingGlx binding, out string why)
    {
        binding = new OpenXr.GraphicsBindingGlx { Type = OpenXr.TypeGraphicsBindingGlx };
        var display = glXGetCurrentDisplay();
        var context = glXGetCurrentContext();
        int id = 0, screen = 0, count = 0, visual = 0;
        if (glXQueryContext(display, context, FbConfigId, &id) != 0 || glXQueryContext(display, context, Screen, &screen) != 0)
        {
            why = "the GLX context does not tell its frame buffer configuration";
            return false;
        }
        // The runtime refuses a visual of 0: take the context's own from its configuration.
        int* attributes = stackalloc int[] { FbConfigId, id, 0 };
        var configs = glXChooseFBConfig(display, screen, attributes, &count);
        if (configs == null || count < 1)
        {
            why = "the GLX frame buffer configuration " + id + " is not found";
            return false;
        }
        var config = configs[0];
        XFree(configs);
        glXGetFBConfigAttrib(display, config, VisualId, &visual);
        binding.Display = display;
        binding.VisualId = (uint)visual;
        binding.FbConfig = config;
        binding.Drawable = glXGetCurrentDrawable();
        binding.Context = context;
        why = "";
        return true;
    }

    /// <summary>The EGL binding of the current context.</summary>
    internal static bool Egl(out OpenXr.GraphicsBindingEgl binding, out string why)
    {
        binding = new OpenXr.GraphicsBindingEgl { Type = OpenXr.TypeGraphicsBindingEgl };
        if (!NativeLibrary.TryLoad("libEGL.so.1", out var egl) || !NativeLibrary.TryGetExport(egl, "eglGetProcAddress", out var getProc))
        {
            why = "libEGL.so.1 has no eglGetProcAddress";
            return false;
        }
        binding.GetProcAddress = getProc;
        binding.Display = (IntPtr)SDL_EGL_GetCurrentDisplay();
        binding.Config = (IntPtr)SDL_EGL_GetCurrentConfig();
        binding.Context = (IntPtr)SDL_GL_GetCurrentContext();
        why = binding.Display == IntPtr.Zero || binding.Context == IntPtr.Zero ? "SDL gives no current EGL display and context" : "";
        return why.Length == 0;
    }
}
