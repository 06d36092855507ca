using System.Reflection;
using Engine;

namespace GameKit;

/// <summary>Holds the engine's core module, whose behaviour types the kit's proxies stand for.</summary>
public static class RuntimeAssembly
{
    public static readonly Assembly VendiEngine = typeof(EngineObject).Assembly;
}
