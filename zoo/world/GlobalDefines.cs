/*
 * Gives shared lookup names one spelling, so that a gate testing a collider's tag or a pen playing
 * a sound names a constant instead of repeating text. The strings and the chunk size are
 * compile-time constants, while the layers are looked up by name at run time.
 */
using Tilezoo.Platform;

/// <summary>The numbers and names every part of the zoo shares: layers, tags, animator parameters, save keys and sound ids.</summary>
public static class GlobalDefines
{
    public const int CHUNK_SIZE = 15;

    /// <summary>
    /// These cannot be const because NameToLayer has to run; each lookup happens once, during
    /// static initialization, and the result is then fixed.
    /// </summary>
    public static readonly int LAYER_DEFAULT = Layers.NameToLayer("Default");
    public static readonly int LAYER_CLEANER = Layers.NameToLayer("Cleaner");
    public static readonly int LAYER_TILE = Layers.NameToLayer("Tile");
    public static readonly int LAYER_POOP = Layers.NameToLayer("Poop");
    public static readonly int LAYER_MOVING_POOP = Layers.NameToLayer("MovingPoop");

    /// <summary>
    /// Gate compares colliders with these two tags: the player's sets its presence flag, and the
    /// cleaner's adds a permission check before opening.
    /// </summary>
    public const string TAG_PLAYER = "Player";
    public const string TAG_CLEANER = "Cleaner";

    public const string ANIM_MOVE_SPEED = "MoveSpeed";
    public const string ANIM_IS_EATING = "IsEating";
    public const string ANIM_IS_PERFORMING = "IsPerforming";
    /// <summary>
    /// The string has no "Is", unlike the constant's name.
    /// </summary>
    public const string ANIM_IS_PERFORM_INDEX = "PerformIndex";
    public const string ANIM_IS_SITTING = "IsSitting";
    public const string ANIM_IS_CHEERING = "IsCheering";
    public const string ANIM_IS_WAVING_ARM = "IsWavingArm";
    public const string ANIM_CHEER_ONE_HAND = "CheerOneHand";

    public const string SK_COINS = "sk_c";
    /// <summary>
    /// A position spans three keys, one per axis, so read and write them together.
    /// </summary>
    public const string SK_PLAYER_POSITION_X = "sk_ppx";
    public const string SK_PLAYER_POSITION_Y = "sk_ppy";
    public const string SK_PLAYER_POSITION_Z = "sk_ppz";

    public const string AUDIO_SFX_TILE_UNLOCK = "TILE_UNLOCK";
    public const string AUDIO_SFX_NOCK = "NOCK";
    public const string AUDIO_SFX_FOOT_STEP = "FOOT_STEP";
    public const string AUDIO_SFX_PICK_UP = "PICK_UP";
    public const string AUDIO_SFX_BIN = "BIN";
    public const string AUDIO_SFX_COIN = "COIN";
    public const string AUDIO_SFX_POP = "POP";
    public const string AUDIO_SFX_CLEANER_UNLOCK = "CLEANER_UNLOCK";
    public const string AUDIO_SFX_INTERACT = "INTERACT";
    public const string AUDIO_SFX_HOOVER_START = "HOOVER_START";
    public const string AUDIO_SFX_HOOVER_RUNNING = "HOOVER_RUNNING";
    public const string AUDIO_SFX_HOOVER_STOP = "HOOVER_STOP";
    public const string AUDIO_SFX_FART = "FART";
    /// <summary>
    /// Pen.Upgrade passes this id to AudioHelper.PlaySfx.
    /// </summary>
    public const string AUDIO_SFX_UPGRADE = "UPGRADE";
}
