/*
 * Presents a locked tile to the keeper. Tile drives it: Setup writes the remaining price, the two
 * toggles switch blocker and label, and each coin triggers a pop. On its own it only slides the
 * label each frame, comparing the grid positions of its tile and the player's current tile, and it
 * does nothing while either is missing.
 */
using System.Globalization;
using System.Numerics;
using Tilezoo.Platform;

/// <summary>A locked tile's dressing: the price label that slides toward the keeper, the navigation blocker, a pop per coin.</summary>
public sealed class TileLocked : Component
{
    public const string DEBUG_LOG_PREFIX = "[TileLocked] ";
    public const float MOVE_SPEED = 5f;
    public const float LABEL_OFFSET = 3f;
    public const float POP_DURATION = 0.15f;

    // Prices are small whole numbers; their texts are made once, so paying a coin builds no string.
    private const int CACHED_NUMBERS = 10_000;
    /// <summary>
    /// Shared by all tiles and filled on demand, so each value from 0 to 9999 has one string
    /// instance, which lets Setup compare by reference.
    /// </summary>
    private static readonly string?[] _numberTexts = new string?[CACHED_NUMBERS];

    // ---- editor values ----
    public Transform? _canvasTrans;
    public WorldLabel? _coinsText;
    public SceneObject? _navBlocker;

    private Tile? _myTile;
    private Vector3 _punchScale = new(0.1f, 0f, 0.1f);

    public Tile? _pTile => _myTile;

    protected override void OnCreate()
    {
        _myTile = _pSceneObject.GetComponentInParent<Tile>(true);
        _punchScale = new Vector3(0.1f, 0f, 0.1f);
    }

    /// <summary>Shows the remaining price.</summary>
    public void Setup(int currentCost)
    {
        if (_coinsText == null) return;
        string text = NumberText(currentCost);
        if (!ReferenceEquals(_coinsText._text, text)) _coinsText._text = text;
    }

    public void ToggleNavBlocker(bool isActive) => _navBlocker?.SetActive(isActive);

    public void ToggleVisual(bool isActive) => LabelObject()?.SetActive(isActive);

    /// <summary>Pops the label once, for a coin paid in.</summary>
    public void DoScalePopAnimation()
    {
        Transform? label = _coinsText != null ? _coinsText._pTransform : _canvasTrans;
        if (label == null) return;
        label._pLocalScale = Vector3.One;
        Tweens.Kill(label);
        Tweens.PunchScale(label, _punchScale, POP_DURATION, 10, 1f);
    }

    /// <summary>One frame's step of the label toward a local position.</summary>
    public void MoveCanvasToPosition(Vector3 position)
    {
        if (_canvasTrans == null) return;
        // Covers a share of the remaining distance, so the label slows as it nears: at 0.02
        // seconds the share is 0.1, or 0.3 of 3 units. The clamp keeps frames longer than 0.2
        // seconds from overshooting.
        float t = Math.Clamp(Time._pDeltaTime * MOVE_SPEED, 0f, 1f);
        Vector3 current = _canvasTrans._pLocalPosition;
        _canvasTrans._pLocalPosition = current + ((position - current) * t);
    }

    protected override void OnUpdate()
    {
        if (_myTile == null || _canvasTrans == null) return;
        Player? player = GameManager._pPlayer;
        if (player == null) return;
        Tile? current = player._pCurrentTile;
        if (current == null) return;
        int cx = current._pXPos, cz = current._pZPos, mx = _myTile._pXPos, mz = _myTile._pZPos;
        Vector3 target;
        // The label goes to the side the player is on: player tile x 0 and own tile x 15 in the
        // same row give -3 on x. The own tile or a diagonal one matches no case, so the label
        // stays where it is.
        if (cz == mz && cx < mx) target = new Vector3(-LABEL_OFFSET, 0f, 0f);
        else if (cx == mx && cz > mz) target = new Vector3(0f, 0f, LABEL_OFFSET);
        else if (cz == mz && cx > mx) target = new Vector3(LABEL_OFFSET, 0f, 0f);
        else if (cx == mx && cz < mz) target = new Vector3(0f, 0f, -LABEL_OFFSET);
        else return;
        MoveCanvasToPosition(target);
    }

    private SceneObject? LabelObject()
    {
        // With neither part assigned the result is null and ToggleVisual does nothing.
        if (_canvasTrans != null) return _canvasTrans._pSceneObject;
        return _coinsText?._pSceneObject;
    }

    internal static string NumberText(int value)
    {
        if (value < 0 || value >= CACHED_NUMBERS) return value.ToString(CultureInfo.InvariantCulture);
        return _numberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
