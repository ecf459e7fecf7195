using Tilezoo.Platform;

/// <summary>The trigger zone in a pen where a character empties its bag.</summary>
public sealed class Bin : Component
{
    public const string DEBUG_LOG_PREFIX = "[Bin] ";

    // ---- editor values ----
    public ParticleEffect? _pfx;
    public SceneObject? _arrow;

    private Pen? _pen;
    private bool _warnedNoPen;

    /// <summary>The pen this bin reports to: the nearest one above it.</summary>
    public Pen? _pPen => _pen;

    public void ToggleArrowActive(bool isActive) => _arrow?.SetActive(isActive);

    public void PlayPfx() => _pfx?.Play();

    protected override void OnCreate()
    {
        _pen = GetComponentInParent<Pen>(true);
        ToggleArrowActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        CharacterBase? character = CharacterOf(other);
        if (character == null) return;
        // A cleaner passing through on its way elsewhere is no customer.
        if (character.CompareTag(GlobalDefines.TAG_CLEANER) && character._pState != CharacterBase.EState.WALK_TO_BIN) return;
        PenOrWarn()?.OnPlayerEnterBin(character);
    }

    protected override void OnTriggerStay(Collider other)
    {
        CharacterBase? character = CharacterOf(other);
        if (character == null || character._pIsMovingBagToBin || character._pNumPoopsCollected == 0) return;
        // A keeper who hoovered his bag full standing by the bin, or picked up the last of his pen's poop
        // there, would otherwise have to step out and back in: he empties it where he stands.
        bool counts = character.CompareTag(GlobalDefines.TAG_CLEANER)
            ? character._pState == CharacterBase.EState.WALK_TO_BIN
            : character._pIsBagFull || (character is Player keeper && (keeper._pPen == null || keeper._pPen._pAllPoopCollected));
        if (counts) PenOrWarn()?.OnPlayerEnterBin(character);
    }

    protected override void OnTriggerExit(Collider other)
    {
        CharacterBase? character = CharacterOf(other);
        if (character == null) return;
        PenOrWarn()?.OnPlayerExitBin(character);
    }

    private static CharacterBase? CharacterOf(Collider other) => other.GetComponentInParent<CharacterBase>();

    private Pen? PenOrWarn()
    {
        // Looked up again while missing: the pen may have been put above the bin after it was made.
        _pen ??= GetComponentInParent<Pen>(true);
        if (_pen == null && !_warnedNoPen)
        {
            _warnedNoPen = true;
            Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' stands under no pen; nobody is told about characters at it");
        }
        return _pen;
    }
}
