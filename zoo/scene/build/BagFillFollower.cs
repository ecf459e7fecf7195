using Tilezoo.Platform;

/// <summary>Shows how full a character's bag is on the bag's model, from the character it hangs on.</summary>
public sealed class BagFillFollower : Component
{
    public BagFill? _fill;

    private CharacterBase? _character;
    private int _shown = -1;

    protected override void OnCreate() => _character = GetComponentInParent<CharacterBase>(true);

    protected override void OnLateUpdate()
    {
        if (_fill == null || _character == null) return;
        int count = _character._pNumPoopsCollected;
        if (count == _shown) return;
        _shown = count;
        _fill.SetFill(_character._bagCapacity > 0 ? count / (float)_character._bagCapacity : 0f);
    }
}
