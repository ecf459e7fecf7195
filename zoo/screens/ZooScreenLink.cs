using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// What the game screens ask of the rest of the zoo that is more than reading a value: steering the
/// keeper, taking coins, the pen being sold and the camera. In the game it is the zoo itself
/// (<see cref="ZooScreenLink.GAME"/>); a screen test puts a stand-in in its place, so the screens can
/// be tried without a whole zoo behind them.
/// </summary>
internal interface IZooScreenLink
{
    /// <summary>The drag vector in screen pixels (x right, y up, z 0) for the keeper.</summary>
    void SteerKeeper(Vector3 screenVector);

    /// <summary>Where the keeper stands; false when there is no keeper.</summary>
    bool TryGetKeeperPosition(out Vector3 position);

    void DeductCoins(int amount);

    void SwitchCamera(GameManager.ECamera camera, Pen? pen);

    int GetLevel(Pen pen);

    bool IsMaxLevel(Pen pen);

    int GetUpgradeCost(Pen pen);

    int GetCurrentVisitorReward(Pen pen);

    int GetNextVisitorReward(Pen pen);

    void Upgrade(Pen pen);
}

internal static class ZooScreenLink
{
    /// <summary>The zoo itself: the keeper, the balance, the pens and the cameras of the running game.</summary>
    public static readonly IZooScreenLink GAME = new GameLink();

    private static IZooScreenLink _current = GAME;

    static ZooScreenLink()
    {
        StaticServices.Register(static () => _current = GAME);
    }

    /// <summary>The link in use; setting none puts the game's back.</summary>
    public static IZooScreenLink _pCurrent
    {
        get => _current;
        set => _current = value ?? GAME;
    }

    private sealed class GameLink : IZooScreenLink
    {
        public void SteerKeeper(Vector3 screenVector)
        {
            Player? player = GameManager._pPlayer;
            if (Component.Exists(player)) player!.UpdateMoveDirection(screenVector);
        }

        public bool TryGetKeeperPosition(out Vector3 position)
        {
            Player? player = GameManager._pPlayer;
            position = Component.Exists(player) ? player!._pTransform._pPosition : Vector3.Zero;
            return Component.Exists(player);
        }

        public void DeductCoins(int amount) => GameManager.DeductCoins(amount);

        public void SwitchCamera(GameManager.ECamera camera, Pen? pen) => GameManager.SwitchCamera(camera, pen);

        public int GetLevel(Pen pen) => pen._pLevel;

        public bool IsMaxLevel(Pen pen) => pen._pIsMaxLevel;

        public int GetUpgradeCost(Pen pen) => pen.GetUpgradeCost();

        public int GetCurrentVisitorReward(Pen pen) => pen.GetCurrentVisitorReward();

        public int GetNextVisitorReward(Pen pen) => pen.GetNextVisitorReward();

        public void Upgrade(Pen pen) => pen.Upgrade();
    }
}
