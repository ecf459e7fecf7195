using Tilezoo.Platform;

/// <summary>One animal of a pen: roams, eats, performs, poops on a timer, sends hearts and reacts to the keeper.</summary>
public sealed class Animal : Component
{
    public const float STATE_TIME_MIN = 3f;
    public const float STATE_TIME_MAX = 8f;
    public const float POOP_DELAY = 0.1f;
    public const float SEND_LOVE_TIME_MIN = 8f;
    public const float SEND_LOVE_TIME_MAX = 15f;

    public enum EState
    {
        LOCKED = 0,
        UNLOCK = 1,
        ROAMING = 2,
        PERFORM = 3,
        EAT = 4,
        POOP = 5,
    }

    // ---- editor values ----
    public bool _isUnlocked;
    public float _poopTime = 30f;
    public int _numPoops = 5;
    public Transform? _butt;
    public ParticleEffect? _happyPfx;
    public ParticleEffect? _heartPfx;
    public ParticleEffect? _unlockPfx;
    public Transform? _visual;

    public bool _pIsUnlocked => _isUnlocked;
    public string _pSaveKey => throw new NotImplementedException();
    public EState _pState => throw new NotImplementedException();

    public void Unlock() => throw new NotImplementedException();
    public void ShowHappyEmoji() => throw new NotImplementedException();
    public void SwitchState(EState state) => throw new NotImplementedException();
}
