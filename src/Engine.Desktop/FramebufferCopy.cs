using System.Runtime.InteropServices;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// Copies the colour and depth of one render target into another of the same size (raylib's own
/// GL layer does it; its C# binding lacks the call's arguments). Needs a GL context; main thread only.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private const int DepthBufferBit = 0x100;

    /// <summary>
    /// Copies the colour and depth of a rectangle (pixels from the bottom-left) of <paramref name="from"/>
    /// into the same place of <paramref name="to"/> and leaves <paramref name="to"/> bound for drawing.
    /// </summary>
    public static void ColorAndDepth(uint from, uint to, int x, int y, int width, int height)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(x, y, x + width, y + height, x, y, x + width, y + height, ColorBufferBit | DepthBufferBit);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, to);
    }

    /// <summary>
    /// Copies the colour of <paramref name="from"/> (all of it, <paramref name="width"/> by
    /// <paramref name="height"/>) into the window's back buffer at (<paramref name="x"/>,
    /// <paramref name="y"/>) from its bottom-left, and leaves the window bound for drawing.
    /// </summary>
    public static void ColorToWindow(uint from, int x, int y, int width, int height)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, 0, width, height, x, y, x + width, y + height, ColorBufferBit);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
