/// <summary>One item of <see cref="BossLayoutScrollRect"/>: whether its view must be measured again.</summary>
public class MessageModel
{
    public bool HasPendingVisualSizeChange { get; set; } = true;
}
