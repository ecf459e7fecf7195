using System.Numerics;
using Tilezoo.Platform;

/// <summary>A locked tile's dressing: the price label that slides toward the keeper, the navigation blocker, a pop per coin.</summary>
public sealed class TileLocked : Component
{
    public const string DEBUG_LOG_PREFIX = "[TileLocked] ";
    public const float MOVE_SPEED = 5f;

    // ---- editor values ----
    public Transform? _canvasTrans;
    public WorldLabel? _coinsText;
    public SceneObject? _navBlocker;

    public void Setup(int currentCost) => throw new NotImplementedException();
    public void ToggleNavBlocker(bool isActive) => throw new NotImplementedException();
    public void ToggleVisual(bool isActive) => throw new NotImplementedException();
    public void DoScalePopAnimation() => throw new NotImplementedException();
    public void MoveCanvasToPosition(Vector3 position) => throw new NotImplementedException();
}
