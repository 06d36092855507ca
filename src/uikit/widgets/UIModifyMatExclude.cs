namespace GameKit.TaviKit;

/// <summary>Marks an object whose graphic <see cref="UIModifyMat"/> leaves alone.</summary>
public class UIModifyMatExclude : UKBehaviour
{
}
