using Tilezoo.Platform;

/// <summary>A worker who, once hired, walks from pen to pen and hoovers them clean on his own.</summary>
public sealed class Cleaner : CharacterBase
{
    // ---- editor values ----
    public int _cost;
    public ParticleEffect? _unlockPfx;
    public SceneObject? _chair;
    public SphereCollider? _lockedCollider;
    public SceneObject? _trashCan;
    public Sprite?[] _animalIcons = Array.Empty<Sprite?>();

    public bool _pCanOpenPenGate => _state is EState.WALK_INTO_DIRTY_PEN or EState.EXIT_PEN;
    public string _pSaveKey => throw new NotImplementedException();
    public bool _pIsUnlocked => throw new NotImplementedException();

    public void SwitchState(EState state) => throw new NotImplementedException();
    public void OnHire() => throw new NotImplementedException();
}
