namespace GameKit;

/// <summary>A plain-object singleton, made with <typeparamref name="T"/>'s default constructor when the class is first used.</summary>
public class GKSingleton<T> where T : class, new()
{
    private static readonly T s_instance = new();

    public static T Instance => s_instance;
}
