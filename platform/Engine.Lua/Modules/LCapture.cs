namespace Engine.Lua.Modules;

/// <summary>One capture made during a match.</summary>
internal sealed class LCapture
{
    public LCapture(LPattern node, int start, int end, List<LCapture> children)
    {
        Node = node;
        Start = start;
        End = end;
        Children = children;
    }

    public LPattern Node { get; }
    public int Start { get; }
    public int End { get; }
    public List<LCapture> Children { get; }
    public object?[]? Values;
}
