using Engine;

/// <summary>Null test of engine objects for scripts.</summary>
public static class VendiEngineObjectExtention
{
    /// <summary>True when <paramref name="o"/> is none or has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => o == null;
}
