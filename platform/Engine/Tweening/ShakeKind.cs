namespace Engine.Tweening;

/// <summary>Which value of a transform a shake or punch tween moves about its start value.</summary>
public enum ShakeKind
{
    LocalPosition = 0,
    LocalScale = 1,
    LocalRotation = 2,
}
