using System.Runtime.InteropServices;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The two GL calls raylib does not wrap: send what is queued to the GPU now, or wait until it is
/// drawn. Where the GL library cannot be found under this name, both quietly do nothing.
/// </summary>
static class GlQueue
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    static bool available = true;

    /// <summary>
    /// Starts the GPU on what has been drawn so far. A software renderer rasterises a frame only
    /// once it is sent, on its other threads: sent early, the city is rasterised while this
    /// thread goes on with the moving parts, the glass and the effects.
    /// </summary>
    public static void Flush() => Call(GlFlush);

    /// <summary>Waits for everything drawn so far.</summary>
    public static bool Finish() => Call(GlFinish);

    static bool Call(Action gl)
    {
        Rlgl.DrawRenderBatchActive();
        if (!available) return false;
        try { gl(); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; return false; }
    }
}
