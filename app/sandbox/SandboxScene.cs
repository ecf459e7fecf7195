/*
 * Builds the whole sandbox world in code and returns the parts that others need as a SandboxWorld.
 * Build runs once from top to bottom, and its order matters: the services supply the camera, the
 * keeper must exist before the cameras can follow it, and the zone, keeper and ball bodies must
 * exist before the panel is wired to them. Each private helper makes one kind of object, drawing
 * it with ModelBuilder and adding colliders, navigation shapes and behaviours separately, so a
 * drawn size and its collision size have to be kept in step by hand.
 */
using PondraEngine;
using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;
using static ZooColors;

namespace Tilezoo.App.Sandbox;

/// <summary>What the sandbox is made of, for the launcher, its tests and the benchmark.</summary>
public sealed record SandboxWorld(
    KeeperController Keeper,
    GlowZone Zone,
    WalkerDirector Director,
    NavAgent[] Walkers,
    NavBlocker Hedge,
    FallRespawn[] Balls,
    SandboxPanel Panel,
    ShakeOnKey Shake,
    CameraNoise Noise,
    TweenShowcase Showcase);

/// <summary>
/// The engine's proving ground (<c>--sandbox</c>): four 15-unit tiles walled round, with a gap in the
/// east wall; a keeper to steer; a trigger pad that lights while the keeper stands on it; two walkers
/// that go round a hedge to wherever the player clicks; balls that bounce down a ramp, roll out of the
/// gap, fall off the world and come back; a row of looping tweens; a UI panel with a button; a camera
/// that follows the keeper and shakes on Space; particles, trails and labels in rich text.
/// </summary>
public static class SandboxScene
{
    public const float TILE_SIZE = 15f;
    /// <summary>
    /// Tiles are centred on 0 and 15, so the ground starts half a tile before the first centre, at
    /// -7.5, and ends half a tile past the second, at 22.5: a square of 30 units.
    /// </summary>
    public const float AREA_MIN = -TILE_SIZE * 0.5f;
    public const float AREA_MAX = TILE_SIZE * 1.5f;

    /// <summary>
    /// Serves as both the starting place and the point the keeper respawns at after a fall.
    /// </summary>
    public static readonly Vector3 KEEPER_START = new(3f, 0f, -3f);
    public static readonly Vector3 ZONE_CENTRE = new(-3f, 0f, 2f);
    /// <summary>
    /// The hedge is 10 long in z, so it covers z 11 to 21 and stands between the walkers, who start
    /// at x -4, and their first target at x 9.
    /// </summary>
    public static readonly Vector3 HEDGE_CENTRE = new(3f, 0f, 16f);
    public static readonly Vector3 FIRST_WALKER_TARGET = new(9f, 0f, 16f);
    /// <summary>
    /// Its z is the middle of the gap, (14 + 21) / 2, and the ramp takes its own z from here;
    /// moving the gap means moving this too.
    /// </summary>
    public static readonly Vector3 BALL_SPAWN = new(14f, 6f, 17.5f);

    /// <summary>The east wall is open between these two z values, where the balls roll out.</summary>
    public const float GAP_SOUTH = 14f;
    /// <summary>
    /// The two wall pieces and the chute rails are derived from these limits, so they follow when
    /// the gap is changed.
    /// </summary>
    public const float GAP_NORTH = 21f;

    /// <summary>
    /// The number of colours sets the number of balls, and the last entry becomes the cube.
    /// </summary>
    private static readonly Color[] BALL_COLORS =
    {
        new(0.95f, 0.36f, 0.36f), new(0.35f, 0.7f, 0.98f), new(1f, 0.8f, 0.25f), new(0.6f, 0.45f, 0.95f), new(0.4f, 0.85f, 0.55f),
    };

    /// <summary>The lens of the sandbox's camera: wider than the zoo's, to see the whole island.</summary>
    public static readonly SceneDressing.Lens LENS = new(50f, 0.5f, 400f, SKY_SANDBOX);

    public static SandboxWorld Build()
    {
        ZooBootstrap.ZooServices services = ZooBootstrap.CreateServices(LENS, Flow.SandboxScreenFlow.CANVAS_SORTING_ORDER);
        KeeperController keeper = Keeper(KEEPER_START);
        (CameraNoise noise, ShakeOnKey shake) = Cameras(services.MainCamera, keeper._pTransform);
        SceneDressing.Sun();
        // Two by two tiles; AREA_MIN and AREA_MAX assume exactly this grid.
        for (int gx = 0; gx <= 1; gx++)
        {
            for (int gz = 0; gz <= 1; gz++) Tile(gx, gz);
        }
        // 29.7 units square and centred on the island, so its edge stays 0.15 inside the area on
        // every side.
        SceneDressing.GroundBed(new Vector3(TILE_SIZE * 0.5f, -1.2f, TILE_SIZE * 0.5f), new Vector2(AREA_MAX - AREA_MIN - 0.3f));
        // A lake all round, seen only: balls that roll off sink through it before they come back.
        var lake = new SceneObject("Lake");
        // The slab is 1 thick around y -3.5, which puts the water's surface at -3, below the
        // underside of the tiles' soil at -2.6.
        new ModelBuilder(lake, isStatic: true, castShadow: false)
            .Shape(CUBE, LAKE, new Vector3(TILE_SIZE * 0.5f, -3.5f, TILE_SIZE * 0.5f), new Vector3(400f, 1f, 400f));
        Walls();
        GlowZone zone = Zone(ZONE_CENTRE);
        NavBlocker hedge = Hedge(HEDGE_CENTRE);
        (WalkerDirector director, NavAgent[] walkers) = Walkers();
        FallRespawn[] balls = Balls();
        TweenShowcase showcase = TweenRow(new Vector3(10f, 0f, 2f));
        WorldSign(new Vector3(7.5f, 0f, 8f));
        Tree(new Vector3(-5.5f, 0f, 20f), 1.1f);
        Tree(new Vector3(20.5f, 0f, -5.5f), 0.9f);
        Tree(new Vector3(-5.8f, 0f, -5.6f), 0.8f);

        // Keeps the order of the balls, since the panel's Launch gives each a sideways speed by
        // its index. The null-forgiving mark relies on Balls adding a Rigidbody to each one.
        var bodies = new Rigidbody[balls.Length];
        for (int i = 0; i < balls.Length; i++) bodies[i] = balls[i].GetComponent<Rigidbody>()!;
        // Comes before the input tools: this call also creates the Event System object, which
        // SandboxInputTools.Build does not.
        SandboxPanel panel = SandboxPanel.Build(zone, keeper, bodies);
        SandboxInputTools.Build();
        // The screen flow and sound board wait behind the back button (Escape), so the world shows first.
        Flow.SandboxScreenFlow.Build(null, Flow.SandboxScreenFlow.ParseStart(Environment.GetEnvironmentVariable(Flow.SandboxScreenFlow.START_VARIABLE), Flow.SandboxScreenFlow.EStart.HIDDEN));
        return new SandboxWorld(keeper, zone, director, walkers, hedge, balls, panel, shake, noise, showcase);
    }

    private static (CameraNoise, ShakeOnKey) Cameras(Camera camera, Transform keeper)
    {
        // The real camera starts at the same offset the virtual camera follows at, so the view
        // need not glide in from elsewhere. With the keeper at (3, 0, -3) that is (3, 33, -20).
        // Change both offsets together.
        camera._pTransform._pPosition = keeper._pPosition + new Vector3(0f, 33f, -17f);

        var vcam = new SceneObject("Follow camera");
        vcam.AddComponent<VirtualCamera>(v =>
        {
            v._follow = keeper;
            v._lookAt = keeper;
            v._followOffset = new Vector3(0f, 33f, -17f);
            // Looking ahead of the keeper leaves room above it for where it is going (and for the panel).
            v._lookAtOffset = new Vector3(0f, 0f, 8f);
            v._followDamping = 0.45f;
            v._lookAtDamping = 0.2f;
            // Matches the first value of LENS, so the two should change together.
            v._fieldOfView = 50f;
        });
        // Noise and shake sit on the virtual camera's object, not on the real camera that Cameras
        // receives.
        CameraNoise noise = vcam.AddComponent<CameraNoise>(n =>
        {
            n._positionAmplitude = new Vector3(0.12f, 0.12f, 0.05f);
            n._rotationAmplitude = new Vector3(0.7f, 0.7f, 0.35f);
        });
        ShakeOnKey shake = vcam.AddComponent<ShakeOnKey>();
        return (noise, shake);
    }

    private static void Tile(int gx, int gz)
    {
        var tile = new SceneObject("Tile " + gx + "," + gz) { _pLayer = Layers.TILE };
        tile._pTransform._pPosition = new Vector3(gx * TILE_SIZE, 0f, gz * TILE_SIZE);
        // The parity of the two indices gives a chequerboard: (0,0) and (1,1) get GRASS, (1,0) and
        // (0,1) get GRASS_ALT.
        Color top = ((gx + gz) & 1) == 0 ? GRASS : GRASS_ALT;
        // The upper slab is 0.6 thick and centred at -0.3, so its top lies exactly at y 0, the
        // height everything else is placed on. At 14.7 wide it leaves a visible seam of 0.3
        // between neighbours.
        new ModelBuilder(tile, isStatic: true, castShadow: false)
            .Shape(CUBE, top, new Vector3(0f, -0.3f, 0f), new Vector3(14.7f, 0.6f, 14.7f))
            .Shape(CUBE, SOIL, new Vector3(0f, -1.6f, 0f), new Vector3(14.3f, 2f, 14.3f));
        // The collider closes the seams the drawing leaves, so nothing trips between tiles.
        tile.AddComponent<BoxCollider>(c =>
        {
            c._pSize = new Vector3(TILE_SIZE, 1f, TILE_SIZE);
            c._pCenter = new Vector3(0f, -0.5f, 0f);
        });
        // Spans the full 15 units like the collider, so neighbouring areas touch and a path can
        // cross from tile to tile; its top is also at y 0.
        tile.AddComponent<NavWalkableArea>(a =>
        {
            a._pSize = new Vector3(TILE_SIZE, 0.5f, TILE_SIZE);
            a._pCenter = new Vector3(0f, -0.25f, 0f);
        });
    }

    private static void Walls()
    {
        float span = AREA_MAX - AREA_MIN, mid = (AREA_MIN + AREA_MAX) * 0.5f;
        // The extra 0.6 is one wall thickness: it carries the north and south walls to the outer
        // faces of the side walls, from -7.8 to 22.8, so the corners close.
        Wall("North wall", new Vector3(mid, 0f, AREA_MAX), new Vector3(span + 0.6f, 1.2f, 0.6f));
        Wall("South wall", new Vector3(mid, 0f, AREA_MIN), new Vector3(span + 0.6f, 1.2f, 0.6f));
        Wall("West wall", new Vector3(AREA_MIN, 0f, mid), new Vector3(0.6f, 1.2f, span));
        // With the present limits the pieces are 21.5 and 1.5 long, which with the gap of 7 make
        // up the full 30. Each is centred half its length from its outer end, so the southern one
        // stands at z 3.25.
        float southLength = GAP_SOUTH - AREA_MIN, northLength = AREA_MAX - GAP_NORTH;
        Wall("East wall", new Vector3(AREA_MAX, 0f, AREA_MIN + (southLength * 0.5f)), new Vector3(0.6f, 1.2f, southLength));
        Wall("East wall north", new Vector3(AREA_MAX, 0f, GAP_NORTH + (northLength * 0.5f)), new Vector3(0.6f, 1.2f, northLength));
        // Rails from the ramp to the gap, so whatever rolls down leaves by it.
        const float chuteStart = 12f;
        // From x 12 to the east edge is 10.5, which centres both rails at x 17.25.
        float chuteLength = AREA_MAX - chuteStart;
        // At 3.2 high against 1.2 for the outer walls, the rails also hold balls that bounce off
        // the ramp.
        Wall("Chute south rail", new Vector3(chuteStart + (chuteLength * 0.5f), 0f, GAP_SOUTH), new Vector3(chuteLength, 3.2f, 0.4f));
        Wall("Chute north rail", new Vector3(chuteStart + (chuteLength * 0.5f), 0f, GAP_NORTH), new Vector3(chuteLength, 3.2f, 0.4f));
    }

    /// <summary>
    /// Takes the point on the ground under the wall's middle; the drawing, collider and blocker are
    /// all raised by half the height so that they stand on it.
    /// </summary>
    private static void Wall(string name, Vector3 foot, Vector3 size)
    {
        var wall = new SceneObject(name);
        wall._pTransform._pPosition = foot;
        // The cap is 0.12 thick and centred 0.06 above the wall, so it rests on the top, and it
        // overhangs by 0.05 on each side. It is drawn only: the collider ends at the wall's own
        // height.
        new ModelBuilder(wall, isStatic: true)
            .Shape(CUBE, WALL, new Vector3(0f, size.Y * 0.5f, 0f), size)
            .Shape(CUBE, WALL_CAP, new Vector3(0f, size.Y + 0.06f, 0f), new Vector3(size.X + 0.1f, 0.12f, size.Z + 0.1f), castShadow: false);
        wall.AddComponent<BoxCollider>(c =>
        {
            c._pSize = size;
            c._pCenter = new Vector3(0f, size.Y * 0.5f, 0f);
        });
        // The collider stops bodies, while this box marks the same space as blocked for the
        // agents' paths; both need the same size.
        wall.AddComponent<NavBlocker>(b =>
        {
            b._pSize = size;
            b._pCenter = new Vector3(0f, size.Y * 0.5f, 0f);
        });
    }

    private static KeeperController Keeper(Vector3 at)
    {
        // Uses the tag constant that GlowZone declares, so the keeper and the zone cannot drift
        // apart in spelling.
        var keeper = new SceneObject("Keeper") { _pTag = GlowZone.PLAYER_TAG };
        keeper._pTransform._pPosition = at;
        SandboxFigures.Keeper(keeper);
        // No animator: the motion follows how far the controller really moved it, walls and all.
        keeper.AddComponent<ProceduralMotion>(m => m._fullSpeed = 7f);
        // A capsule 2 high centred at 1.02 has its lowest point at 0.02, just clear of the ground
        // when the keeper is placed.
        keeper.AddComponent<CharacterController>(c =>
        {
            c._pRadius = 0.45f;
            c._pHeight = 2f;
            c._pCenter = new Vector3(0f, 1.02f, 0f);
        });
        KeeperController controller = keeper.AddComponent<KeeperController>();
        keeper.AddComponent<FallRespawn>(r => r._spawnPoint = at);
        return controller;
    }

    private static GlowZone Zone(Vector3 centre)
    {
        var zone = new SceneObject("Trigger zone");
        zone._pTransform._pPosition = centre;
        // The pad is built apart from the stone ring because GlowZone needs its renderer, which
        // Add returns; it is not marked static, while the ring is.
        ShapeRenderer pad = new ModelBuilder(zone, castShadow: false).Add(CYLINDER, new Color(0.35f, 0.42f, 0.55f), new Vector3(0f, 0.04f, 0f), new Vector3(4f, 0.08f, 4f));
        new ModelBuilder(zone, isStatic: true, castShadow: false)
            .Shape(TORUS, STONE, new Vector3(0f, 0.05f, 0f), new Vector3(4.5f, 1.2f, 4.5f));
        // A trigger, so the keeper can walk into it. It reaches from the ground to 3 units up,
        // above the top of the keeper's capsule at about 2.
        zone.AddComponent<BoxCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pSize = new Vector3(4f, 3f, 4f);
            c._pCenter = new Vector3(0f, 1.5f, 0f);
        });
        // At 45 sparks a second, each living at most 1.4 seconds, about 63 are alive at once,
        // which stays under the cap of 96. The end colour has zero alpha, so they fade out instead
        // of vanishing.
        ParticleEffect sparks = zone.AddComponent<ParticleEffect>(p =>
        {
            p._loop = true;
            p._duration = 1f;
            p._maxParticles = 96;
            p._emissionRate = 45f;
            p._lifetimeMin = 0.7f;
            p._lifetimeMax = 1.4f;
            p._speedMin = 1.5f;
            p._speedMax = 3.2f;
            p._sizeMin = 0.14f;
            p._sizeMax = 0.3f;
            p._startColor = new Color(1f, 0.9f, 0.4f, 0.95f);
            p._endColor = new Color(1f, 0.55f, 0.2f, 0f);
            p._endSizeFactor = 0.4f;
            p._shapeRadius = 1.7f;
            p._coneAngle = 12f;
        });
        // Gets no text here; the label is handed to GlowZone together with the pad and the sparks.
        var labelObj = new SceneObject("Zone label", zone._pTransform);
        labelObj._pTransform._pLocalPosition = new Vector3(0f, 3.2f, 0f);
        WorldLabel label = labelObj.AddComponent<WorldLabel>(l => l._size = 0.8f);
        return zone.AddComponent<GlowZone>(g =>
        {
            g._pad = pad;
            g._sparks = sparks;
            g._label = label;
        });
    }

    private static NavBlocker Hedge(Vector3 centre)
    {
        var hedge = new SceneObject("Hedge");
        hedge._pTransform._pPosition = centre;
        // One size for the drawn box, the collider and the path blocker, so walkers turn where the
        // hedge is seen to end. The centre height of 0.8 is half of its 1.6.
        var size = new Vector3(1.4f, 1.6f, 10f);
        var b = new ModelBuilder(hedge, isStatic: true);
        b.Shape(CUBE, HEDGE, new Vector3(0f, 0.8f, 0f), size);
        // Five tufts at z -4, -2, 0, 2 and 4; each is 2.2 long, so neighbours overlap by 0.2 and
        // the top reads as one row of leaves.
        for (int i = -2; i <= 2; i++) b.Shape(SPHERE, LEAVES, new Vector3(0f, 1.6f, i * 2f), new Vector3(1.6f, 0.9f, 2.2f), castShadow: false);
        hedge.AddComponent<BoxCollider>(c =>
        {
            c._pSize = size;
            c._pCenter = new Vector3(0f, 0.8f, 0f);
        });
        var labelObj = new SceneObject("Hedge label", hedge._pTransform);
        labelObj._pTransform._pLocalPosition = new Vector3(0f, 3.4f, -4.2f);
        labelObj.AddComponent<WorldLabel>(l =>
        {
            l._text = "<color=#c9f7c9>Walkers</color> <size=70%>go round the hedge</size>";
            l._size = 0.7f;
        });
        return hedge.AddComponent<NavBlocker>(n =>
        {
            n._pSize = size;
            n._pCenter = new Vector3(0f, 0.8f, 0f);
        });
    }

    private static (WalkerDirector, NavAgent[]) Walkers()
    {
        var walkers = new NavAgent[2];
        walkers[0] = Walker("Walker A", new Vector3(-4f, 0f, 11.5f), new Color(0.7f, 0.45f, 0.95f));
        walkers[1] = Walker("Walker B", new Vector3(-4f, 0f, 14f), new Color(0.25f, 0.8f, 0.78f));

        var marker = new SceneObject("Walk target");
        marker._pTransform._pPosition = FIRST_WALKER_TARGET;
        // The cone is turned 180 degrees about x, so it points down at the ring on the ground.
        new ModelBuilder(marker, castShadow: false)
            .Shape(TORUS, new Color(1f, 1f, 1f, 0.9f), new Vector3(0f, 0.06f, 0f), new Vector3(1.6f, 1f, 1.6f))
            .Shape(CONE, new Color(1f, 0.45f, 0.4f), new Vector3(0f, 1.2f, 0f), new Vector3(0.5f, 0.8f, 0.5f), new Vector3(180f, 0f, 0f));
        ParticleEffect burst = marker.AddComponent<ParticleEffect>(p =>
        {
            p._maxParticles = 48;
            // No steady stream: the effect is handed to the director as its marker burst.
            p._emissionRate = 0f;
            p._shape = ParticleEffect.EShape.SPHERE;
            p._shapeRadius = 0.3f;
            p._lifetimeMin = 0.5f;
            p._lifetimeMax = 0.9f;
            p._speedMin = 2f;
            p._speedMax = 4.5f;
            p._sizeMin = 0.15f;
            p._sizeMax = 0.3f;
            p._gravity = 0.6f;
            p._startColor = new Color(1f, 1f, 1f, 0.95f);
            p._endColor = new Color(0.4f, 0.9f, 1f, 0f);
        });
        WalkerDirector director = new SceneObject("Walker director").AddComponent<WalkerDirector>(d =>
        {
            d._walkers = walkers;
            d._marker = marker._pTransform;
            d._markerBurst = burst;
        });
        // They set off at once, so the sandbox shows them going round the hedge before any click.
        director.StartRoutine(SendFirst(director));
        return (director, walkers);
    }

    /// <summary>
    /// Waits one frame before the first order, so that Build can finish and the new agents are in
    /// place when the director sends them.
    /// </summary>
    private static System.Collections.IEnumerator SendFirst(WalkerDirector director)
    {
        yield return null;
        director.SendTo(FIRST_WALKER_TARGET);
    }

    private static NavAgent Walker(string name, Vector3 at, Color color)
    {
        var walker = new SceneObject(name);
        walker._pTransform._pPosition = at;
        SandboxFigures.Walker(walker, color);
        // A child of the walker, so it moves along with it; the small height keeps the ribbon
        // above the ground's surface.
        var trail = new SceneObject("Trail", walker._pTransform);
        trail._pTransform._pLocalPosition = new Vector3(0f, 0.12f, 0f);
        trail.AddComponent<TrailRenderer>(t =>
        {
            t._time = 1.4f;
            t._startWidth = 0.45f;
            t._endWidth = 0.05f;
            t._startColor = color.WithAlpha(0.75f);
            t._endColor = color.WithAlpha(0f);
            t._minVertexDistance = 0.25f;
        });
        NavAgent agent = walker.AddComponent<NavAgent>(a =>
        {
            a._pSpeed = 4.5f;
            a._pAcceleration = 12f;
            a._pAngularSpeed = 360f;
            a._pStoppingDistance = 0.2f;
            a._pRadius = 0.45f;
        });
        // The agent's velocity drives the walk through an animator; arriving fires a cheer.
        AnimatorController controller = WalkerAnimation.Controller();
        walker.AddComponent<Animator>(a => a._controller = controller);
        walker.AddComponent<WalkerAnimation>();
        // The same 4.5 as the agent's speed, so full motion matches full pace; change the two
        // together.
        walker.AddComponent<ProceduralMotion>(m => m._fullSpeed = 4.5f);
        return agent;
    }

    private static FallRespawn[] Balls()
    {
        var ramp = new SceneObject("Ramp");
        // The tilt of -16 degrees about z lowers the east end. Half the length, 4, times the sine
        // of 16 degrees is about 1.1, the height of the centre, so the low end meets the ground
        // and balls roll off towards the gap.
        ramp._pTransform._pPosition = new Vector3(17f, 1.1f, BALL_SPAWN.Z);
        ramp._pTransform._pEulerAngles = new Vector3(0f, 0f, -16f);
        // The width of 6.4 fits between the rails, whose inner faces are 6.6 apart, leaving 0.1 on
        // each side.
        var rampSize = new Vector3(8f, 0.4f, 6.4f);
        new ModelBuilder(ramp, isStatic: true).Shape(CUBE, RAMP, scale: rampSize);
        ramp.AddComponent<BoxCollider>(c => c._pSize = rampSize);

        var balls = new FallRespawn[BALL_COLORS.Length];
        for (int i = 0; i < balls.Length; i++)
        {
            // Spreads the balls so they do not start inside one another: ball 0 begins at (14, 6,
            // 15.7) and ball 4 at (15.6, 12.4, 19.3), all between the rails.
            Vector3 at = BALL_SPAWN + new Vector3(i * 0.4f, i * 1.6f, (i - 2) * 0.9f);
            var ball = new SceneObject("Ball " + i);
            ball._pTransform._pPosition = at;
            bool cube = i == balls.Length - 1;
            new ModelBuilder(ball).Shape(cube ? CUBE : SPHERE, BALL_COLORS[i], scale: new Vector3(cube ? 0.9f : 1f));
            // The collider repeats the drawn size: 0.9 for the cube, a radius of 0.5 for the
            // spheres drawn at scale 1.
            if (cube) ball.AddComponent<BoxCollider>(c => c._pSize = new Vector3(0.9f));
            else ball.AddComponent<SphereCollider>(c => c._pRadius = 0.5f);
            ball.AddComponent<Rigidbody>(r =>
            {
                r._pMass = 1f;
                r._pBounciness = cube ? 0.3f : 0.6f;
                r._pAngularDrag = 0.2f;
            });
            balls[i] = ball.AddComponent<FallRespawn>(f =>
            {
                // Falls back to a tighter column than the starting layout: all at BALL_SPAWN's x
                // and z, 0.8 apart in height, with the jitter set below. The lambda reads the
                // loop's shared i, so it must run before i moves on.
                f._spawnPoint = BALL_SPAWN + new Vector3(0f, i * 0.8f, 0f);
                f._jitter = 1.4f;
            });
        }
        return balls;
    }

    private static TweenShowcase TweenRow(Vector3 start)
    {
        var row = new SceneObject("Tween row");
        row._pTransform._pPosition = start;
        var b = new ModelBuilder(row, isStatic: true);
        // Shared by the pedestals, the three moving pieces and the captions, so shifting a value
        // moves a whole column.
        float[] xs = { 0f, 4.5f, 9f };
        // Runs one pass more than there are x values; the last pass places the extra pedestal at
        // (4.5, 0.5, 2.5).
        for (int i = 0; i <= xs.Length; i++)
        {
            // The jumper's second pedestal stands behind its first.
            var at = i < xs.Length ? new Vector3(xs[i], 0.5f, 0f) : new Vector3(xs[1], 0.5f, 2.5f);
            b.Shape(CYLINDER, STONE, at, new Vector3(1.8f, 1f, 1.8f));
            // All the pedestal colliders sit on the row object itself and differ only in their
            // centres. Since at is declared inside the loop, each lambda captures its own.
            row.AddComponent<BoxCollider>(c =>
            {
                c._pSize = new Vector3(1.6f, 1f, 1.6f);
                c._pCenter = at;
            });
        }

        var puncher = new SceneObject("Puncher", row._pTransform);
        puncher._pTransform._pLocalPosition = new Vector3(xs[0], 1.6f, 0f);
        new ModelBuilder(puncher).Shape(CUBE, new Color(0.95f, 0.45f, 0.5f), scale: new Vector3(1.1f));
        var jumper = new SceneObject("Jumper", row._pTransform);
        // The pedestals' tops are at y 1, so a sphere of radius 0.5 rests on one at 1.5.
        jumper._pTransform._pLocalPosition = new Vector3(xs[1], 1.5f, 0f);
        new ModelBuilder(jumper).Shape(SPHERE, new Color(0.4f, 0.75f, 1f));
        var traveller = new SceneObject("Traveller", row._pTransform);
        traveller._pTransform._pLocalPosition = new Vector3(xs[2], 1.2f, 1.3f);
        // A flat cylinder turned 90 degrees about x, so it stands on its edge like a coin.
        new ModelBuilder(traveller).Shape(CYLINDER, new Color(1f, 0.82f, 0.2f), scale: new Vector3(0.8f, 0.15f, 0.8f), euler: new Vector3(90f, 0f, 0f));

        // Paired by index with xs, so it must not have more entries than that array.
        string[] names = { "<color=#ffd0d6>punch</color>", "<color=#cfe9ff>jump</color>", "<color=#fff1b8>path</color>" };
        for (int i = 0; i < names.Length; i++)
        {
            var label = new SceneObject("Tween label", row._pTransform);
            label._pTransform._pLocalPosition = new Vector3(xs[i], 0.03f, -1.8f);
            // Turned to lie on the ground, 0.03 above it; with the billboard off it stays flat
            // instead of facing the camera.
            label._pTransform._pLocalEulerAngles = new Vector3(90f, 0f, 0f);
            label.AddComponent<WorldLabel>(l =>
            {
                l._text = names[i];
                l._size = 0.8f;
                l._billboard = false;
            });
        }
        var title = new SceneObject("Tween title", row._pTransform);
        title._pTransform._pLocalPosition = new Vector3(xs[1], 4.6f, 0f);
        title.AddComponent<WorldLabel>(l =>
        {
            l._text = "<size=120%><b>Tweens</b></size> <size=70%><color=#ffe9a8>on a loop</color></size>";
            l._size = 0.8f;
        });
        return row.AddComponent<TweenShowcase>(s =>
        {
            s._puncher = puncher._pTransform;
            s._jumper = jumper._pTransform;
            s._traveller = traveller._pTransform;
        });
    }

    /// <summary>A signpost whose board is a world-space canvas: UI drawn in the scene, hidden by what stands before it.</summary>
    private static void WorldSign(Vector3 foot)
    {
        var post = new SceneObject("Sign post");
        post._pTransform._pPosition = foot;
        // The post stands 0.1 behind the board in z, so that it does not cut through the face seen
        // from the camera's side.
        new ModelBuilder(post, isStatic: true).Shape(CYLINDER, new Color(0.55f, 0.4f, 0.28f), new Vector3(0f, 1.2f, 0.1f), new Vector3(0.2f, 2.4f, 0.2f));
        var board = new SceneObject("Sign board");
        board._pTransform._pPosition = foot + new Vector3(0f, 2.7f, 0f);
        // Canvas units become hundredths of a world unit: the 420 by 150 board is 4.2 wide and 1.5
        // high in the scene.
        board._pTransform._pLocalScale = new Vector3(0.01f);
        Canvas canvas = board.AddComponent<Canvas>(c =>
        {
            c._renderMode = Canvas.ERenderMode.WORLD_SPACE;
            // Keeps the sign out of pointer handling, so it takes no clicks from the ground behind
            // it.
            c._receivesPointer = false;
        });
        canvas._pRectTransform._pSizeDelta = new Vector2(420f, 150f);
        board.AddComponent<Image>(i =>
        {
            i._color = new Color(0.98f, 0.95f, 0.86f);
            i._cornerRadius = 26f;
        });
        var text = new SceneObject("Sign text", board._pTransform);
        RectTransform r = text.AddComponent<RectTransform>();
        r._pAnchorMin = Vector2.Zero;
        r._pAnchorMax = Vector2.One;
        // With stretched anchors a negative size delta is a margin: 15 units on the left and
        // right, 10 at the top and bottom.
        r._pSizeDelta = new Vector2(-30f, -20f);
        text.AddComponent<Text>(t =>
        {
            t._text = "<color=#2f6f3f><b>World-space</b></color>\n<size=70%><color=#6a5a48>a canvas in the scene</color></size>";
            t._fontSize = 52f;
            t._color = Color.BLACK;
        });
    }

    private static void Tree(Vector3 at, float size)
    {
        SceneObject tree = ZooProps.Tree(null, at, size);
        // The centre at 1.5 is half of the height of 3, so the capsule stands on the tree's foot;
        // its narrow radius covers the trunk and not the crown.
        tree.AddComponent<CapsuleCollider>(c =>
        {
            c._pRadius = 0.35f;
            c._pHeight = 3f;
            c._pCenter = new Vector3(0f, 1.5f, 0f);
        });
    }
}
