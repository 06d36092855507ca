namespace Engine.Skeletal;

/// <summary>
/// Stand-in of a skeletal 2D animation's skeleton: it keeps only which pose it is in (the setup
/// pose, or an animation at a time), which is what the presentation code drives.
/// </summary>
public sealed class Skeleton
{
    /// <summary>How many times the skeleton went back to its setup pose.</summary>
    public int SetupPoseCount { get; private set; }

    /// <summary>The animation the skeleton was last posed with; null in the setup pose.</summary>
    public string? PoseAnimation { get; private set; }

    public float PoseTime { get; private set; }

    public bool PoseLoop { get; private set; }

    public void SetToSetupPose()
    {
        SetupPoseCount++;
        PoseAnimation = null;
        PoseTime = 0f;
        PoseLoop = false;
    }

    /// <summary>Poses the skeleton with the named animation at a time.</summary>
    public void ApplyAnimation(string animationName, float time, bool loop)
    {
        PoseAnimation = animationName;
        PoseTime = time;
        PoseLoop = loop;
    }
}

/// <summary>The playing state of a skeletal animation: the current animation name and its loop flag.</summary>
public sealed class SkeletonAnimationState
{
    public string? CurrentAnimation { get; private set; }

    public bool Loop { get; private set; }

    public void SetAnimation(string? animationName, bool loop)
    {
        CurrentAnimation = string.IsNullOrEmpty(animationName) ? null : animationName;
        Loop = loop;
    }
}

/// <summary>Shared shape of the world-space and UI skeletal animation components.</summary>
public interface ISkeletonComponent
{
    Skeleton? Skeleton { get; }

    SkeletonAnimationState? AnimationState { get; }

    string StartingAnimation { get; }

    /// <summary>Builds the skeleton and state; with <paramref name="overwrite"/> it replaces existing ones.</summary>
    void Initialize(bool overwrite);
}

internal static class SkeletonSetup
{
    public static void Initialize(ref Skeleton? skeleton, ref SkeletonAnimationState? state, string startingAnimation, bool loop, bool overwrite)
    {
        if (!overwrite && skeleton is not null) return;
        skeleton = new Skeleton();
        state = new SkeletonAnimationState();
        state.SetAnimation(startingAnimation, loop);
        if (!string.IsNullOrEmpty(startingAnimation)) skeleton.ApplyAnimation(startingAnimation, 0f, loop);
    }
}

/// <summary>World-space skeletal animation component (stand-in: state only, nothing is drawn).</summary>
public sealed class SkeletonAnimation : Behaviour, ISkeletonComponent
{
    private Skeleton? _skeleton;
    private SkeletonAnimationState? _state;

    public string startingAnimation = string.Empty;
    public bool startingLoop;

    public Skeleton? Skeleton => _skeleton;

    public SkeletonAnimationState? AnimationState => _state;

    public string StartingAnimation => startingAnimation;

    /// <summary>How many times the component was (re)initialised.</summary>
    public int InitializeCount { get; private set; }

    protected override void Awake() => Initialize(false);

    public void Initialize(bool overwrite)
    {
        if (!overwrite && _skeleton is not null) return;
        InitializeCount++;
        SkeletonSetup.Initialize(ref _skeleton, ref _state, startingAnimation, startingLoop, overwrite);
    }
}

/// <summary>UI skeletal animation graphic (stand-in: state only, it draws no mesh).</summary>
public sealed class SkeletonGraphic : UI.MaskableGraphic, ISkeletonComponent
{
    private Skeleton? _skeleton;
    private SkeletonAnimationState? _state;

    public string startingAnimation = string.Empty;
    public bool startingLoop;

    public Skeleton? Skeleton => _skeleton;

    public SkeletonAnimationState? AnimationState => _state;

    public string StartingAnimation => startingAnimation;

    public int InitializeCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    public void Initialize(bool overwrite)
    {
        if (!overwrite && _skeleton is not null) return;
        InitializeCount++;
        SkeletonSetup.Initialize(ref _skeleton, ref _state, startingAnimation, startingLoop, overwrite);
    }

    protected override void OnPopulateMesh(UI.VertexHelper vh) => vh.Clear();
}
