namespace Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates on its object.</summary>
public enum TweenAnimationKind
{
    LocalPosition = 0,
    Position = 1,
    AnchoredPosition = 2,
    LocalScale = 3,
    /// <summary>Local rotation to Euler angles, the shortest way.</summary>
    LocalRotation = 4,
    /// <summary>Canvas-group alpha when the object has a group, else the alpha of its UI graphic (x of the values).</summary>
    Alpha = 5,
    /// <summary>Colour of the object's UI graphic (the values as r, g, b, a).</summary>
    Color = 6,
}
