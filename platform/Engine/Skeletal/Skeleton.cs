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

/// <summary>The skeleton and state of one skeletal component, and how they are (re)built.</summary>
internal sealed class SkeletonInstance
{
    public Skeleton? Skeleton;
    public SkeletonAnimationState? State;
    public int InitializeCount;

    public void Initialize(string startingAnimation, bool loop, bool overwrite)
    {
        if (!overwrite && Skeleton is not null) return;
        InitializeCount++;
        Skeleton = new Skeleton();
        State = new SkeletonAnimationState();
        State.SetAnimation(startingAnimation, loop);
        if (!string.IsNullOrEmpty(startingAnimation)) Skeleton.ApplyAnimation(startingAnimation, 0f, loop);
    }
}

/// <summary>World-space skeletal animation component (stand-in: state only, nothing is drawn).</summary>
public sealed class SkeletonAnimation : Behaviour, ISkeletonComponent
{
    private readonly SkeletonInstance _core = new();

    public string startingAnimation = string.Empty;
    public bool startingLoop;

    public Skeleton? Skeleton => _core.Skeleton;

    public SkeletonAnimationState? AnimationState => _core.State;

    public string StartingAnimation => startingAnimation;

    /// <summary>How many times the component was (re)initialised.</summary>
    public int InitializeCount => _core.InitializeCount;

    protected override void Awake() => Initialize(false);

    public void Initialize(bool overwrite) => _core.Initialize(startingAnimation, startingLoop, overwrite);
}

/// <summary>UI skeletal animation graphic (stand-in: state only, it draws no mesh).</summary>
public sealed class SkeletonGraphic : UI.MaskableGraphic, ISkeletonComponent
{
    private readonly SkeletonInstance _core = new();

    public string startingAnimation = string.Empty;
    public bool startingLoop;

    public Skeleton? Skeleton => _core.Skeleton;

    public SkeletonAnimationState? AnimationState => _core.State;

    public string StartingAnimation => startingAnimation;

    public int InitializeCount => _core.InitializeCount;

    protected override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    public void Initialize(bool overwrite) => _core.Initialize(startingAnimation, startingLoop, overwrite);

    protected override void OnPopulateMesh(UI.VertexHelper vh) => vh.Clear();
}
