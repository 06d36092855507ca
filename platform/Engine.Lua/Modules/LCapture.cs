namespace Engine.Lua.Modules;

/// <summary>One capture made during a match.</summary>
internal sealed class LCapture
{
    public LCapture(LPattern node, int start, int end, LCapture[] children)
    {
        Node = node;
        Start = start;
        End = end;
        Children = children;
        Count = 1;
        foreach (var c in children) Count += c.Count;
    }

    public LPattern Node { get; }
    public int Start { get; }
    public int End { get; }
    public LCapture[] Children { get; }
    /// <summary>This capture and those nested in it.</summary>
    public int Count { get; }
    public object?[]? Values;
}
