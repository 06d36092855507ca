namespace Engine.Tweening;

/// <summary>
/// Shapes a tween's progress: takes the linear fraction of one play (0..1) and returns the eased
/// fraction (which may leave 0..1 for overshooting curves). The library itself only knows the
/// straight line; callers bring their own formulas or an <see cref="AnimationCurve"/>.
/// </summary>
public delegate float TweenEaseFunction(float t);
