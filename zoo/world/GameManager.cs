using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

#pragma warning disable CS0067 // raised once the logic is in

/// <summary>
/// The hub of the zoo scene: the coin balance, the registry of keeper, tiles, pens and cleaners, the
/// camera modes and shakes, and the zoo's start-up job.
/// </summary>
public sealed class GameManager : InitialisationObject
{
    public const string DEBUG_LOG_PREFIX = "[GameManager] ";

    public enum ECamera
    {
        FOLLOW = 0,
        PEN = 1,
        VISITOR = 2,
        ZEBRA = 3,
    }

    // ---- editor values ----
    public int _playerStartCoins;
    public VirtualCamera? _followCam;
    public VirtualCamera? _penUpgradeCam;
    public VirtualCamera? _focusVisitorCam;
    public VirtualCamera? _zebraCam;
    public CameraTargetGroup? _penTargetGroup;

    // ---- set by Load ----
    public float _playerStartX;
    public float _playerStartY;
    public float _playerStartZ;

    public static GameManager? _instance;
    public static Player? _player;
    public static Tile[]? _tiles;
    public static Pen[]? _pens;
    public static Cleaner[]? _cleaners;
    public static CameraBrain? _brain;
    public static CameraNoise? _channelPerlin;
    public static float _coins;
    public static bool _isInitialised;
    public static float _shakeDuration;

    public static event Action? _OnCoinValueChanged;
    public static event Action? _OnInitialised;

    public static Player? _pPlayer => _player;
    public static Tile[]? _pTiles => _tiles;
    public static Pen[]? _pPens => _pens;
    public static Cleaner[]? _pCleaners => _cleaners;
    public static int _pCoins => (int)_coins;
    public static int _pNumPensUnlocked => throw new NotImplementedException();
    public static bool _pIsInitialised => _isInitialised;

    public static void AddCoins(int amount) => throw new NotImplementedException();
    public static void AddCoins(float amount) => throw new NotImplementedException();
    public static void DeductCoins(int amount) => throw new NotImplementedException();
    public static void AddCoinsByUIMover(int amount, Vector3 fromPosition, ScreenLayerEffects.EMoverAction moverAction, int maxMovers) => throw new NotImplementedException();

    public static Tile?[] GetTileNeighbours(Tile tile) => throw new NotImplementedException();
    public static void UpdateAllTileBounds() => throw new NotImplementedException();
    public static Pen? GetRandomPen() => throw new NotImplementedException();
    public static Pen? GetRandomDirtyPen() => throw new NotImplementedException();
    public static Pen? GetPriorityPen() => throw new NotImplementedException();

    public static void SwitchCamera(ECamera camera, Pen? pen = null) => throw new NotImplementedException();
    public static void AddToCameraTargetGroup(Transform trans) => throw new NotImplementedException();
    public static void RemoveFromCameraTargetGroup(Transform trans) => throw new NotImplementedException();
    public static void RemoveAllCameraTargetGroups() => throw new NotImplementedException();
    public static void ShakeCamera(float intensity, float duration, float frequency) => throw new NotImplementedException();
}
