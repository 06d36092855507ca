using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Sampler objects (which the window library does not offer), made straight to the system's GL on the
/// window's context: a nearest-texel sampler per wrap mode, bound to a texture unit in place of the
/// texture's own filtering for one draw.
/// </summary>
internal static partial class SamplerGl
{
    private const string Lib = "libGL.so.1";
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Nearest = 0x2600;

    [LibraryImport(Lib, EntryPoint = "glGenSamplers")] private static unsafe partial void GenSamplers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteSamplers")] private static unsafe partial void DeleteSamplers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glSamplerParameteri")] private static partial void SamplerParameteri(uint sampler, int name, int value);
    [LibraryImport(Lib, EntryPoint = "glBindSampler")] private static partial void BindSampler(uint unit, uint sampler);

    /// <summary>A new sampler that takes the nearest texel and wraps as <paramref name="wrap"/> does.</summary>
    public static unsafe uint NewNearest(TextureWrapMode wrap)
    {
        uint id = 0;
        GenSamplers(1, &id);
        if (id == 0) return 0;
        int mode = wrap switch
        {
            TextureWrapMode.Clamp => 0x812F,
            TextureWrapMode.Mirror => 0x8370,
            _ => 0x2901,
        };
        SamplerParameteri(id, MinFilter, Nearest);
        SamplerParameteri(id, MagFilter, Nearest);
        SamplerParameteri(id, WrapS, mode);
        SamplerParameteri(id, WrapT, mode);
        return id;
    }

    /// <summary>Samples unit <paramref name="unit"/> through <paramref name="sampler"/> (0: the texture's own settings again).</summary>
    public static void Bind(int unit, uint sampler) => BindSampler((uint)unit, sampler);

    public static unsafe void Delete(uint sampler)
    {
        if (sampler != 0) DeleteSamplers(1, &sampler);
    }
}
