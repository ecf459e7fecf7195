using Tilezoo.Platform;

/// <summary>
/// Puts the zoo's animator on a figure and points its procedural motion at the zoo's parameter
/// names, tuned per kind of figure: the keeper's "MoveSpeed" is the length of its wanted direction
/// (0 to 1), everyone else's is a ground speed in units per second.
/// </summary>
public static class ZooMotion
{
    public const string MOVE_SPEED = "MoveSpeed";
    public const string IS_SITTING = "IsSitting";
    public const string IS_EATING = "IsEating";
    public const string IS_PERFORMING = "IsPerforming";
    public const string PERFORM_INDEX = "PerformIndex";
    public const string IS_CHEERING = "IsCheering";
    public const string IS_WAVING_ARM = "IsWavingArm";
    public const string CHEER_ONE_HAND = "CheerOneHand";

    /// <summary>The int the characters set while their hoover runs (1) or not (0).</summary>
    public const string STATE = "State";

    /// <summary>The keeper's and cleaners' move speed when the scene sets none, in units per second.</summary>
    public const float DEFAULT_CHARACTER_SPEED = 10f;

    public enum EFigure
    {
        KEEPER = 0,
        CLEANER,
        VISITOR,
        ANIMAL,
    }

    /// <summary>Every parameter a figure of this kind is driven by, in one description.</summary>
    public static AnimatorController Controller(EFigure figure)
    {
        var c = new AnimatorController("Zoo " + figure).AddFloat(MOVE_SPEED);
        switch (figure)
        {
            case EFigure.ANIMAL:
                c.AddBool(IS_EATING).AddBool(IS_PERFORMING).AddInt(PERFORM_INDEX);
                break;
            case EFigure.VISITOR:
                c.AddBool(IS_WAVING_ARM).AddBool(IS_CHEERING);
                break;
            default:
                c.AddBool(IS_SITTING).AddInt(STATE).AddTrigger(CHEER_ONE_HAND);
                break;
        }
        c.AddState("Move", 1f);
        return c;
    }

    /// <summary>Points a motion at the zoo's names (parts keep their usual names).</summary>
    public static void UseZooParameters(ProceduralMotion motion)
    {
        motion._speedParameter = MOVE_SPEED;
        motion._sitParameter = IS_SITTING;
        motion._eatParameter = IS_EATING;
        motion._performParameter = IS_PERFORMING;
        motion._performIndexParameter = PERFORM_INDEX;
        motion._cheerParameter = IS_CHEERING;
        motion._waveParameter = IS_WAVING_ARM;
        motion._cheerOneHandParameter = CHEER_ONE_HAND;
    }

    /// <summary>
    /// The zoo's names and this kind's pace. <paramref name="moveSpeed"/> is the keeper's or a
    /// cleaner's top speed, or an animal's or visitor's agent speed, in units per second;
    /// <paramref name="stride"/> the ground one stride covers at it.
    /// </summary>
    public static void Configure(ProceduralMotion motion, EFigure figure, float moveSpeed, float stride)
    {
        UseZooParameters(motion);
        if (!float.IsFinite(moveSpeed) || moveSpeed <= 0f) moveSpeed = DEFAULT_CHARACTER_SPEED;
        if (figure == EFigure.KEEPER)
        {
            // Its speed parameter runs 0 to 1: a whole stride is stride / top speed of it.
            motion._fullSpeed = 1f;
            motion._strideLength = stride / moveSpeed;
            motion._stillSpeed = 0.05f;
        }
        else
        {
            motion._fullSpeed = moveSpeed;
            motion._strideLength = stride;
            motion._stillSpeed = 0.05f * moveSpeed;
        }
    }

    /// <summary>Adds the zoo's animator and a configured motion to <paramref name="visual"/> (the figure's model holder).</summary>
    public static (Animator Animator, ProceduralMotion Motion) Animate(SceneObject visual, EFigure figure, float moveSpeed, float stride, Action<ProceduralMotion>? tune = null)
    {
        AnimatorController controller = Controller(figure);
        Animator animator = visual.AddComponent<Animator>(a => a._controller = controller);
        ProceduralMotion motion = visual.AddComponent<ProceduralMotion>(m =>
        {
            m._animator = animator;
            Configure(m, figure, moveSpeed, stride);
            tune?.Invoke(m);
        });
        return (animator, motion);
    }
}
