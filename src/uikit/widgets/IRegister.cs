namespace GameKit;

/// <summary>A component that registers itself with an owner (a manager, a root or a panel).</summary>
public interface IRegister
{
    bool registered { get; }
    void Register();
    void Unregister();
}
