using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// The sandbox's people, from the zoo's own figure: the keeper in his hat and walkers in their colours,
/// without the zoo's animators, so the sandbox's motion follows how far each one really moved.
/// </summary>
public static class SandboxFigures
{
    public static void Keeper(SceneObject keeper)
    {
        ModelBuilder model = FigureRig.Begin(keeper, out _);
        (_, ModelBuilder head) = HumanFigure.Build(model, KeeperModel.LOOK);
        HumanFigure.Hat(head, ZooColors.HAT_STRAW, HumanFigure.EHat.SUN_HAT, ZooColors.HAT_BAND);
    }

    public static void Walker(SceneObject walker, Color color)
    {
        ModelBuilder model = FigureRig.Begin(walker, out _);
        (_, ModelBuilder head) = HumanFigure.Build(model, new HumanLook(color, ZooColors.TROUSERS, ZooColors.SKIN, ZooColors.SHOE, 0.9f));
        HumanFigure.Hair(head, ZooColors.HAT_BAND, HumanFigure.EHair.SHORT);
    }
}
