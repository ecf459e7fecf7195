using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// A trigger pad that lights up while the keeper (tag "Player") stands in it: its pad changes colour,
/// sparks rise from it and its label says so. Counts what is inside, so two colliders of one keeper
/// or a keeper leaving through a respawn do not leave it lit.
/// </summary>
public sealed class GlowZone : Component
{
    public const string PLAYER_TAG = "Player";

    public ShapeRenderer? _pad;

    public ParticleEffect? _sparks;

    public WorldLabel? _label;

    public Color _darkColor = new(0.35f, 0.42f, 0.55f);

    public Color _litColor = new(1f, 0.85f, 0.25f);

    // Plain texts with the label's colour: switching between them parses nothing, so it allocates nothing.
    public string _darkText = "Trigger zone";

    public string _litText = "Lit! Keeper inside";

    public Color _darkTextColor = new(0.87f, 0.9f, 1f);

    public Color _litTextColor = new(1f, 0.88f, 0.4f);

    private int _inside;

    public bool _pIsLit => _inside > 0;

    /// <summary>Raised with the new state whenever the zone lights up or goes dark.</summary>
    public event Action<bool>? _pOnChanged;

    protected override void OnStart() => Show();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other._pSceneObject.CompareTag(PLAYER_TAG)) return;
        _inside++;
        if (_inside == 1) Show();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other._pSceneObject.CompareTag(PLAYER_TAG) || _inside == 0) return;
        _inside--;
        if (_inside == 0) Show();
    }

    private void Show()
    {
        bool lit = _pIsLit;
        if (Exists(_pad)) _pad!._color = lit ? _litColor : _darkColor;
        if (Exists(_label))
        {
            _label!._text = lit ? _litText : _darkText;
            _label._color = lit ? _litTextColor : _darkTextColor;
        }
        if (Exists(_sparks))
        {
            if (lit) _sparks!.Play();
            else _sparks!.Stop();
        }
        _pOnChanged?.Invoke(lit);
    }
}
