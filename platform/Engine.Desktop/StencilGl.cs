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

    public static void Off()
    {
        Disable(StencilTest);
        StencilMask(0xFF);
    }
}
