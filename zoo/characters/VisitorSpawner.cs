using Tilezoo.Platform;

/// <summary>Releases waves of visitors from the entrance tile once it is unlocked.</summary>
public sealed class VisitorSpawner : Component
{
    // ---- editor values ----
    public int _numVisitors = 3;
    public float _interval = 20f;
}
