/// <summary>One key and value set in the tree editor; <see cref="desc"/> only describes it there.</summary>
[Serializable]
public class DictionaryWrapper<T>
{
    public string Key = string.Empty;
    public string desc = string.Empty;
    public T? Value;
}

/// <summary>The text form of <see cref="DictionaryWrapper{T}"/>, the one the tasks' start parameters use:
/// scripts build it as <c>DictionaryWrapper()</c>.</summary>
[Serializable]
public class DictionaryWrapper : DictionaryWrapper<string>
{
}
