using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// Below a render scale of 1 the 3D pass goes into a smaller target that is stretched over the
/// window with bilinear filtering: a software renderer pays per pixel, and the UI drawn
/// afterwards stays at full resolution.
/// </summary>
sealed class ScaledTarget(FrameStats stats) : IDisposable
{
    RenderTexture2D target;
    bool hasTarget;

    /// <summary>Starts drawing into a target of the scaled size; answers that size.</summary>
    public (int Width, int Height) Begin(int width, int height, float scale)
    {
        int iw = Math.Max(1, (int)MathF.Round(width * scale)), ih = Math.Max(1, (int)MathF.Round(height * scale));
        if (!hasTarget || target.Texture.Width != iw || target.Texture.Height != ih)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(iw, ih);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
        return (iw, ih);
    }

    /// <summary>Ends the target and stretches it over the window.</summary>
    public void EndAndBlit(int width, int height)
    {
        Raylib.EndTextureMode();
        int iw = target.Texture.Width, ih = target.Texture.Height;
        // Glass and glows leave the target's alpha below one; copied without blending, the
        // picture is exactly what was drawn. The target is stored upside down: a negative height flips it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, iw, -ih), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        stats.DrawCalls++;
    }

    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }
}
