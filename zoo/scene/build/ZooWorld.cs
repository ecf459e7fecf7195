/// <summary>What the zoo scene is made of, for the game's start, its tests and the benchmarks.</summary>
public sealed record ZooWorld(
    ZooLayout Layout,
    ZooBootstrap.ZooServices Services,
    GameManager Manager,
    Player Keeper,
    Tile[] Tiles,
    Pen[] Pens,
    Cleaner[] Cleaners,
    VisitorSpawner Spawner,
    ObjectPool Pools,
    CameraRigBuilder.Rig Cameras,
    ZooScreens.Built Screens);
