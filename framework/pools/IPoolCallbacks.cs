/// <summary>What a pooled instance's components hear of their pool life.</summary>
public interface IPoolCallbacks
{
    /// <summary>Once, right after the instance was cloned.</summary>
    void OnInstantiated(PrefabPool pool);

    /// <summary>Each time the instance is handed out, after it was activated, placed and parented.</summary>
    void OnAllocatedFromPool();

    /// <summary>Each time the instance is given back, before it is deactivated and re-parented.</summary>
    void OnReturnToPool();
}
