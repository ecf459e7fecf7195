using System.Numerics;

namespace Tilezoo.Zoo.Tests.Scenario;

/// <summary>Ways through the shipped zoo's first tiles that the keeper can walk without facing land he should not buy.</summary>
internal static class ZooRoutes
{
    /// <summary>The start plaza, tile (0, −2).</summary>
    public static readonly Vector3 PLAZA = new(0f, 0f, -30f);

    /// <summary>From the plaza up onto FTUE_TILE_1's tile and north, to face the zebra pen's tile from the west.</summary>
    public static readonly Vector3[] TO_ZEBRA_PEN_TILE = { new(3f, 0f, -12f), new(3f, 0f, 0f) };

    /// <summary>Down the west side of the zebra pen's fence, through its gate, to just inside.</summary>
    public static readonly Vector3[] INTO_ZEBRA_PEN = { new(4f, 0f, -9f), new(11f, 0f, -7.5f), new(17f, 0f, -7.5f) };

    public static readonly Vector3[] OUT_OF_ZEBRA_PEN = { new(11f, 0f, -7.5f), new(4f, 0f, -9f) };

    /// <summary>Beside the zebra pen's upgrade pad, from the plaza or the gate.</summary>
    public static readonly Vector3[] TO_ZEBRA_UPGRADE_PAD = { new(4f, 0f, -12f), new(4f, 0f, -3.5f) };

    /// <summary>Off the upgrade pad, westward.</summary>
    public static readonly Vector3 OFF_ZEBRA_UPGRADE_PAD = new(4f, 0f, -3.5f);

    /// <summary>To the wall south of the zebra pen's strip, west of Rosa's chair.</summary>
    public static readonly Vector3[] TO_ROSA = { new(4f, 0f, -12f), new(4f, 0f, -21.7f) };

    /// <summary>
    /// Walked toward from <see cref="TO_ROSA"/>'s end: eastward along the wall, so the keeper faces land
    /// already bought, not the locked tile under her chair, and comes within her hire zone on the way.
    /// </summary>
    public static readonly Vector3 PAST_ROSA = new(13f, 0f, -21.7f);

    public static readonly Vector3[] BACK_TO_PLAZA = { new(4f, 0f, -12f), PLAZA };

    public static Vector3[] Then(this Vector3[] route, params Vector3[] more) => route.Concat(more).ToArray();
}
