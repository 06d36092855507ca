namespace Common.Util.Pools;

/// <summary>An object that a <see cref="RefsPool{T}"/> can hand out again.</summary>
public interface IRefs
{
    /// <summary>Returns the object to its initial state.</summary>
    void Reset();
}
