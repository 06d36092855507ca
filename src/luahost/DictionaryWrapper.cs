/// <summary>One key and value set in the tree editor; <see cref="desc"/> only describes it there.</summary>
[Serializable]
public class DictionaryWrapper<T>
{
    public string Key = string.Empty;
    public string desc = string.Empty;
    public T? Value;
}
