using Engine.UI.ListView;

/// <summary>The scene set-up of <see cref="BossLayoutScrollRect"/>.</summary>
[Serializable]
public class MyParams : ListViewParamsWithPrefab
{
}
