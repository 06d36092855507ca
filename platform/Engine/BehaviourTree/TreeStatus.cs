namespace Engine.BehaviourTrees;

/// <summary>Status of a task. The numbers are part of the contract with scripts: 0 inactive, 1 failure, 2 success, 3 running.</summary>
public enum TreeStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}
