using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// Shows a drawn frame when the next one starts to draw, not at the end of its own drawing: the frame is handed to
/// OpenGL at once (<see cref="HandOver"/>: glFlush) and its buffer swap waits until <see cref="Present"/>. Software
/// GL shades a frame's pixels only once it is handed over, and its swap waits for every one of them; so handed over
/// early, the frame is shaded on the renderer's threads while the game's next frame runs its simulation and hooks on
/// this one, as with a graphics card, where a frame is drawn while the next is prepared.
/// Raylib's <c>EndDrawing</c> does the swap, the pacing and the polling of input in <see cref="Present"/>, so each
/// frame still polls input once and the frame time it reports still runs from swap to swap.
/// Main thread only; every other use of the back buffer (reading it back, the end of the run) presents first.
/// </summary>
internal sealed unsafe class LatePresent
{
    private static readonly delegate* unmanaged<void> Flush = LoadFlush();

    /// <summary>A frame has been drawn and handed over but not yet shown.</summary>
    public bool Pending { get; private set; }

    /// <summary>The end of a frame's drawing: send what is drawn to OpenGL to be shaded, and show it later.</summary>
    public void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush is not null)
            Flush();
        Pending = true;
    }

    /// <summary>Show the frame handed over, if any: swap, pace, poll input (Raylib's <c>EndDrawing</c>, kept from F12).</summary>
    public void Present()
    {
        if (!Pending)
            return;
        Pending = false;
        ScreenshotSaver.KeepRaylibFromF12();
        EndDrawing();
    }

    /// <summary>glFlush from the system's OpenGL library, which the window's context already uses; null where it cannot be found.</summary>
    private static delegate* unmanaged<void> LoadFlush()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out IntPtr flush))
            return null;
        return (delegate* unmanaged<void>)flush;
    }
}
