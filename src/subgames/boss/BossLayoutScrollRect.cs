using Engine.UI;

/// <summary>
/// The boss game's list view of message rows. Screens bind it into their scripts by type; the list itself
/// (item count, scrolling to an item, handing item views to their scripts) grows here.
/// </summary>
public class BossLayoutScrollRect : UIBehaviour
{
}
