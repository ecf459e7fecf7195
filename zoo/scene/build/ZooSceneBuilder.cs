using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// Turns the zoo's table into the zoo scene, on the services the bootstrap made: the land (sun, water,
/// the ground everything stands on, the tiles), the pens, the keeper, the cleaners, the visitor spawner,
/// the pools, the cameras, the HUD and the zoo manager with its configured values. Everything is made in
/// one build, so every component finds its neighbours when it is created.
/// </summary>
public static class ZooSceneBuilder
{
    public const string DEBUG_LOG_PREFIX = "[ZooSceneBuilder] ";

    private static readonly Color RIVER = new(0.38f, 0.68f, 0.9f);
    private static readonly Color BANK = new(0.52f, 0.42f, 0.3f);

    /// <summary>Builds the zoo of <paramref name="layout"/>; call it inside a scene load, after the bootstrap's services.</summary>
    public static ZooWorld Build(ZooBootstrap.ZooServices services, ZooLayout layout)
    {
        Engine engine = Engine._pCurrent ?? throw new InvalidOperationException(DEBUG_LOG_PREFIX + "No engine is running; build the zoo inside a scene");
        using (engine.BeginBuild())
        {
            SceneDressing.Sun();
            Vector3 min = ZooTable.CellWorldPosition(layout._pGridMin) - new Vector3(ZooTable.TILE_HALF, 0f, ZooTable.TILE_HALF);
            Vector3 max = ZooTable.CellWorldPosition(layout._pGridMax) + new Vector3(ZooTable.TILE_HALF, 0f, ZooTable.TILE_HALF);
            Ground(min, max, layout._pWaterCells);

            Dictionary<string, Tile> byId = new(StringComparer.Ordinal);
            var tiles = new List<Tile>();
            var built = new Dictionary<TileEntry, Tile>();
            var penChildren = new HashSet<string>(StringComparer.Ordinal);
            foreach (PenEntry p in layout._pPens)
            {
                foreach (string id in p._pChildTileIds) penChildren.Add(id);
            }
            foreach (TileEntry t in layout._pTiles)
            {
                if (t._pId.Length > 0 && penChildren.Contains(t._pId)) continue;
                Tile tile = TileBuilder.Build(t, null);
                built[t] = tile;
                if (t._pId.Length > 0) byId[t._pId] = tile;
            }

            // A pen's own tile before the tiles inside it, so the pen tile finds its own locked dressing first.
            var pens = new List<Pen>();
            foreach (PenEntry p in layout._pPens)
            {
                Tile penTile = byId[p._pTileId];
                foreach (string id in p._pChildTileIds)
                {
                    TileEntry childSpec = ZooTable.FindTile(layout, id)!;
                    Tile child = TileBuilder.Build(childSpec, penTile._pTransform);
                    built[childSpec] = child;
                    byId[id] = child;
                }
                pens.Add(PenBuilder.Build(layout, p, penTile));
            }
            foreach (TileEntry t in layout._pTiles)
            {
                Tile tile = built[t];
                if (t._pHasMaster) tile._masterTile = byId[t._pMasterId];
                tiles.Add(tile);
            }

            Player keeper = CharacterBuilder.Keeper(layout._pKeeperStart);
            TutorialBuilder.Build(keeper);
            ZooScreenSprites sprites = Sprites();
            var cleaners = new List<Cleaner>();
            foreach (CleanerEntry c in layout._pCleaners) cleaners.Add(CharacterBuilder.Cleaner(c, sprites));

            VisitorEntry v = layout._pVisitors;
            Tile entrance = byId[v._pSpawnerTileId];
            var spawnerObj = new SceneObject("VisitorSpawner", entrance._pTransform);
            spawnerObj._pTransform._pPosition = ZooTable.SpawnerWorldPosition(layout);
            VisitorSpawner spawner = spawnerObj.AddComponent<VisitorSpawner>(s =>
            {
                s._numVisitors = v._pNumVisitors;
                s._interval = v._pInterval;
            });
            ObjectPool pools = PoolBuilder.Build(v);

            PenEntry zebra = ZooTable.PenOnTile(layout, ZooTable.ZEBRA_PEN) ?? layout._pPens[0];
            Vector3 zebraCentre = ZooTable.EnclosureCentre(layout, zebra);
            Vector3 visitorSpot = zebra._pViewingPoints.Length > 0 ? ZooTable.PenWorldPoint(layout, zebra, zebra._pViewingPoints[0]) : zebraCentre;
            CameraRigBuilder.Rig rig = CameraRigBuilder.Build(layout, keeper._pTransform, visitorSpot, zebraCentre);
            // Start where the follow camera will be, so the first frame does not sweep in from the origin.
            services.MainCamera._pTransform._pPosition = layout._pKeeperStart + rig.Follow._followOffset;
            services.MainCamera._pTransform._pRotation = MathUtil.LookRotation(-rig.Follow._followOffset, Vector3.UnitY);

            ZooScreens.Built screens = ZooScreens.Build(services.Canvas._pTransform, sprites, services.MainCamera);

            GameManager manager = new SceneObject("GameManager", services.Startup._pTransform).AddComponent<GameManager>(g =>
            {
                g._playerStartCoins = layout._pStartCoins;
                g._followCam = rig.Follow;
                g._penUpgradeCam = rig.Pen;
                g._focusVisitorCam = rig.Visitor;
                g._zebraCam = rig.Zebra;
                g._penTargetGroup = rig.PenGroup;
            });
            new SceneObject("ProjectAnalytics").AddComponent<ProjectAnalytics>();
            Log.Info(DEBUG_LOG_PREFIX + "Built " + tiles.Count + " tiles, " + pens.Count + " pens and " + cleaners.Count + " cleaners");
            return new ZooWorld(layout, services, manager, keeper, tiles.ToArray(), pens.ToArray(), cleaners.ToArray(), spawner, pools, rig, screens);
        }
    }

    /// <summary>The pictures the screens show, drawn once.</summary>
    public static ZooScreenSprites Sprites()
    {
        var species = new Dictionary<string, Sprite>(StringComparer.OrdinalIgnoreCase);
        foreach (string name in ZooIcons.SPECIES)
        {
            Sprite? icon = ZooIcons.Species(name);
            if (icon != null) species[name] = icon;
        }
        return new ZooScreenSprites(ZooIcons.Coin, ZooIcons.Hand, ZooIcons.Close, species, ZooIcons.Happy, ZooIcons.Sad);
    }

    /// <summary>
    /// What everything stands on: one solid slab under the whole grid (the tiles' own boxes are triggers), the
    /// soil bed that shows in the seams, and water round the zoo and in its river.
    /// </summary>
    private static void Ground(Vector3 min, Vector3 max, GridCell[] water)
    {
        Vector3 centre = (min + max) * 0.5f;
        Vector3 size = max - min;
        var ground = new SceneObject("Ground");
        ground._pTransform._pPosition = new Vector3(centre.X, -0.5f, centre.Z);
        ground.AddComponent<BoxCollider>(b => b._pSize = new Vector3(size.X + 10f, 1f, size.Z + 10f));
        var b = new ModelBuilder(new SceneObject("Water"), isStatic: true, castShadow: false);
        b.Shape(CUBE, ZooColors.LAKE, new Vector3(centre.X, -2.4f, centre.Z), new Vector3(600f, 1f, 600f));
        b.Shape(CUBE, BANK, new Vector3(centre.X, -1.9f, centre.Z), new Vector3(size.X + 0.6f, 1.2f, size.Z + 0.6f));
        foreach (GridCell cell in water)
        {
            Vector3 at = ZooTable.CellWorldPosition(cell);
            b.Shape(CUBE, RIVER, new Vector3(at.X, -0.95f, at.Z), new Vector3(ZooTable.CHUNK_SIZE, 0.2f, ZooTable.CHUNK_SIZE));
        }
        // Under the land, so the seams between tiles read as grooves, not sky; made last, drawn last.
        SceneDressing.GroundBed(new Vector3(centre.X, -1.6f, centre.Z), new Vector2(size.X - 0.3f, size.Z - 0.3f));
    }
}
