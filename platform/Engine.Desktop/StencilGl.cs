using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The stencil calls the window library does not offer, made straight to the system's GL on the
/// window's context (core calls every GL version has). Values are GL's own.
/// </summary>
internal static partial class StencilGl
{
    private const string Lib = "libGL.so.1";
    private const uint StencilTest = 0x0B90;
    private const uint StencilBufferBit = 0x00000400;
    private const uint Keep = 0x1E00;
    private const uint Replace = 0x1E01;
    private const uint Always = 0x0207;

    [LibraryImport(Lib, EntryPoint = "glEnable")] private static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] private static partial void Disable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] private static partial void StencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] private static partial void StencilOp(uint fail, uint zfail, uint zpass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] private static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] private static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] private static partial void Clear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] private static unsafe partial void GetIntegerv(uint name, int* data);
    [LibraryImport(Lib, EntryPoint = "glIsEnabled")] private static partial byte IsEnabled(uint cap);
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] private static partial void BindFramebuffer(uint target, uint framebuffer);
    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] private static unsafe partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteRenderbuffers")] private static unsafe partial void DeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] private static partial void BindRenderbuffer(uint target, uint renderbuffer);
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] private static partial void RenderbufferStorage(uint target, uint format, int width, int height);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] private static partial void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint renderbuffer);
    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")] private static partial uint CheckFramebufferStatus(uint target);
    [LibraryImport(Lib, EntryPoint = "glClearDepth")] private static partial void ClearDepth(double depth);

    private const uint Framebuffer = 0x8D40;
    private const uint Renderbuffer = 0x8D41;
    private const uint FramebufferBinding = 0x8CA6;
    private const uint RenderbufferBinding = 0x8CA7;
    private const uint Depth24Stencil8 = 0x88F0;
    private const uint DepthStencilAttachment = 0x821A;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ScissorTest = 0x0C11;
    private const uint DepthBufferBit = 0x00000100;

    /// <summary>GL's compare function for a <see cref="CompareFunction"/> 1..8 (never .. always).</summary>
    private static uint Func(int compare) => 0x0200u + (uint)(Math.Clamp(compare, 1, 8) - 1);

    /// <summary>Clears the stencil of the bound target (inside the current scissor) to 0.</summary>
    public static void ClearToZero()
    {
        StencilMask(0xFF);
        ClearStencil(0);
        Clear(StencilBufferBit);
    }

    /// <summary>Draws from here write <paramref name="reference"/> into the stencil wherever they land.</summary>
    public static void Write(int reference)
    {
        Enable(StencilTest);
        StencilMask(0xFF);
        StencilFunc(Always, reference, 0xFF);
        StencilOp(Keep, Keep, Replace);
    }

    /// <summary>Draws from here land only where <paramref name="reference"/> compares true against the stencil.</summary>
    public static void Test(int compare, int reference)
    {
        Enable(StencilTest);
        StencilMask(0);
        StencilFunc(Func(compare), reference, 0xFF);
        StencilOp(Keep, Keep, Keep);
    }

    /// <summary>
    /// Gives the framebuffer <paramref name="framebuffer"/> a new depth-stencil buffer of its size in place of
    /// its depth buffer <paramref name="oldDepth"/> (deleted), cleared to depth 1 and stencil 0. Returns the new
    /// buffer, or 0 (nothing changed) when the framebuffer would not be complete with it. The framebuffer
    /// bound before stays bound.
    /// </summary>
    public static unsafe uint AttachDepthStencil(uint framebuffer, int width, int height, uint oldDepth)
    {
        int boundFb = 0, boundRb = 0;
        GetIntegerv(FramebufferBinding, &boundFb);
        GetIntegerv(RenderbufferBinding, &boundRb);
        uint rb = 0;
        GenRenderbuffers(1, &rb);
        BindRenderbuffer(Renderbuffer, rb);
        RenderbufferStorage(Renderbuffer, Depth24Stencil8, Math.Max(1, width), Math.Max(1, height));
        BindFramebuffer(Framebuffer, framebuffer);
        FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        bool complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        if (complete)
        {
            if (oldDepth != 0) DeleteRenderbuffers(1, &oldDepth);
            bool scissor = IsEnabled(ScissorTest) != 0;
            if (scissor) Disable(ScissorTest);
            StencilMask(0xFF);
            ClearStencil(0);
            ClearDepth(1.0);
            Clear(StencilBufferBit | DepthBufferBit);
            if (scissor) Enable(ScissorTest);
        }
        else
        {
            // Put the depth buffer back as it was.
            FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, 0);
            FramebufferRenderbuffer(Framebuffer, 0x8D00, Renderbuffer, oldDepth);
            DeleteRenderbuffers(1, &rb);
            rb = 0;
        }
        BindRenderbuffer(Renderbuffer, (uint)boundRb);
        BindFramebuffer(Framebuffer, (uint)boundFb);
        return rb;
    }

    public static void Off()
    {
        Disable(StencilTest);
        StencilMask(0xFF);
    }
}
