namespace Engine;

/// <summary>A component that the animation stage advances once a frame.</summary>
internal interface IAnimationPlayer
{
    bool InAnimationStage { get; set; }

    /// <summary>Advances playback by one frame and poses the object; false once the player should leave the stage.</summary>
    bool Evaluate();
}

/// <summary>
/// Runs the animation stage of the frame (after Update, routines and delayed calls, before LateUpdate):
/// every enabled legacy <see cref="Animation"/> and <see cref="Animator"/> advances its clips, poses its
/// object and fires the events crossed, in the order the players were enabled. LateUpdate therefore sees
/// the animated pose of the frame and can override it.
/// </summary>
internal static class AnimationSystem
{
    private static readonly List<IAnimationPlayer> s_players = new();
    private static readonly List<IAnimationPlayer> s_scratch = new();
    private static readonly Action s_step = Step;
    private static EngineLoop? s_installedOn;

    public static void Track(IAnimationPlayer player)
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        if (!ReferenceEquals(s_installedOn, loop))
        {
            s_installedOn = loop;
            foreach (var p in s_players) p.InAnimationStage = false;
            s_players.Clear();
            loop.AnimationStage.Add(s_step);
        }
        if (player.InAnimationStage) return;
        player.InAnimationStage = true;
        s_players.Add(player);
    }

    private static void Step()
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_players);
        foreach (var p in s_scratch)
        {
            bool keep;
            try
            {
                keep = p.Evaluate();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                keep = true;
            }
            if (!keep)
            {
                p.InAnimationStage = false;
                s_players.Remove(p);
            }
        }
        s_scratch.Clear();
    }
}
