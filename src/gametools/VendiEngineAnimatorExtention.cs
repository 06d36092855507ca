using Engine;

/// <summary>Parameter lookup on animators for scripts.</summary>
public static class VendiEngineAnimatorExtention
{
    /// <summary>The first parameter named exactly <paramref name="name"/>, or null.</summary>
    public static AnimatorControllerParameter? GetParameter(this Animator animator, string name)
    {
        if (animator == null) return null;
        foreach (var p in animator.Parameters)
        {
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        }
        return null;
    }
}
