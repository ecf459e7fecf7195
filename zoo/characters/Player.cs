using System.Numerics;
using Tilezoo.Platform;

/// <summary>The zoo keeper the player steers: walks where the drag points, tracks the tile under it, pays into the tile it faces, hoovers in pens.</summary>
public sealed class Player : CharacterBase
{
    public const float MAX_PIXEL_DISTANCE = 15f;
    public const float TILE_RAY_DIST = 5f;

    // ---- editor values ----
    public SceneObject? _fullCanvas;
    public WorldLabel? _collectedText;

    public static bool _pIsMovementBlocked { get; set; }

    public Tile? _pCurrentTile => throw new NotImplementedException();
    public Pen? _pPen => _pen;
    public Vector3 _pMoveDirection => _moveDirection;

    public override void Initialise(Vector3 startPosition) => throw new NotImplementedException();
    public void UpdateMoveDirection(Vector3 moveDirection) => throw new NotImplementedException();
    public void ToggleCharacterController(bool isActive) => throw new NotImplementedException();
    public void SwitchState(EState state) => throw new NotImplementedException();
    public void OnFootStep() => throw new NotImplementedException();
}
