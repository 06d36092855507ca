namespace Engine.BehaviourTrees;

/// <summary>
/// A value that tasks of one tree share. A task field or property of a shared-variable type whose variable is
/// marked <see cref="IsShared"/> and named like one of the tree's variables is replaced, when the tree starts,
/// by the tree's variable of that name (when the types fit), so every such task sees the same value.
/// </summary>
public abstract class SharedVariable
{
    /// <summary>The variable's name in the tree; empty for a task's own value.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Whether the variable stands for the tree's variable of the same name.</summary>
    public bool IsShared { get; set; }

    public abstract object? GetValue();

    public abstract void SetValue(object? value);

    /// <summary>The type of the value.</summary>
    public abstract Type ValueType { get; }
}

/// <summary>A shared variable holding a value of type <typeparamref name="T"/>.</summary>
public class SharedVariable<T> : SharedVariable
{
    public T? Value { get; set; }

    public override object? GetValue() => Value;

    /// <summary>Sets the value; one of another type is refused with a logged error.</summary>
    public override void SetValue(object? value)
    {
        if (value is null)
        {
            Value = default;
            return;
        }
        if (value is T t)
        {
            Value = t;
            return;
        }
        Log.Error("SharedVariable " + Name + ": a " + value.GetType().Name + " is not a " + typeof(T).Name);
    }

    public override Type ValueType => typeof(T);

    public override string ToString() => Name + " = " + (Value?.ToString() ?? "null");
}
