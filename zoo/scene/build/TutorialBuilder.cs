using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// The tutorial's scene objects: the controller with its hovering arrow, and the keeper's arrow that
/// circles the keeper pointing at a far target. The controller finds the keeper's arrow, the tiles and
/// the upgrade zones by itself, so build it with the rest of the zoo, in the same build.
/// </summary>
public static class TutorialBuilder
{
    public const string CONTROLLER_NAME = "FtueController";
    public const string KEEPER_ARROW_NAME = "PlayerFtueArrow";

    /// <summary>How far ahead of the keeper's middle the keeper's arrow lies, and how high.</summary>
    public const float KEEPER_ARROW_REACH = 2.6f;
    public const float KEEPER_ARROW_HEIGHT = 0.35f;

    public static FtueController Build(Player keeper)
    {
        var holder = new SceneObject(KEEPER_ARROW_NAME, keeper._pTransform);
        SceneObject pointer = GuideArrow.Build(holder, GuideArrow.EStyle.FORWARD, KEEPER_ARROW_HEIGHT);
        pointer._pTransform._pLocalPosition = new Vector3(0f, KEEPER_ARROW_HEIGHT, KEEPER_ARROW_REACH);
        holder.AddComponent<PlayerFtueArrow>(a => a._arrow = pointer);

        var obj = new SceneObject(CONTROLLER_NAME);
        SceneObject marker = GuideArrow.Build(obj, GuideArrow.EStyle.DOWN);
        return obj.AddComponent<FtueController>(f => f._arrow = marker);
    }
}
