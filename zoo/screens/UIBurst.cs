using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// A small burst drawn on the HUD itself: a handful of sparks (images below this object) fly out from
/// its middle, shrink and fade, then hide. The particle effects of the engine draw in the 3D scene,
/// under the UI; this one draws in the UI pass, where a landing coin is. A frame allocates nothing.
/// </summary>
public sealed class UIBurst : Component
{
    public const string DEBUG_LOG_PREFIX = "[UIBurst] ";

    // ---- editor values ----
    public Image?[] _sparks = Array.Empty<Image?>();
    public float _duration = 0.35f;

    /// <summary>How far a spark flies, in the canvas units of its parent.</summary>
    public float _distance = 70f;

    public float _startScale = 1f;
    public float _endScale = 0.2f;

    private Vector2[] _directions = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private float _time;
    private bool _isPlaying;

    public bool _pIsPlaying => _isPlaying;

    /// <summary>Starts the burst again from its middle; the sparks scatter a little differently each time.</summary>
    public void Play()
    {
        if (_directions.Length != _sparks.Length) Prepare();
        int n = Math.Max(1, _sparks.Length);
        float jitter = MathF.PI / n;
        for (int i = 0; i < _sparks.Length; i++)
        {
            float angle = (i * 2f * MathF.PI / n) + Rng.Range(-jitter, jitter) * 0.5f;
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Rng.Range(0.7f, 1f);
        }
        _time = 0f;
        _isPlaying = true;
        _pSceneObject.SetActive(true);
        Apply(0f);
    }

    /// <summary>
    /// Readies a burst that has not played yet: room for each spark's direction, and each spark switched on and
    /// off again so it sets itself up now. Pooled movers are woken with it, so their first landing in play,
    /// 25 at once after a cleaning, allocates nothing.
    /// </summary>
    public void Wake()
    {
        Prepare();
        for (int i = 0; i < _sparks.Length; i++)
        {
            if (!Exists(_sparks[i])) continue;
            SceneObject spark = _sparks[i]!._pSceneObject;
            if (spark._pActiveSelf) continue;
            spark.SetActive(true);
            spark.SetActive(false);
        }
    }

    /// <summary>Room for each spark's direction and its colour to fade from; again whenever the sparks have changed.</summary>
    private void Prepare()
    {
        _directions = new Vector2[_sparks.Length];
        _colors = new Color[_sparks.Length];
        for (int i = 0; i < _sparks.Length; i++) _colors[i] = Exists(_sparks[i]) ? _sparks[i]!._color : Color.WHITE;
    }

    public void Stop()
    {
        _isPlaying = false;
        for (int i = 0; i < _sparks.Length; i++)
        {
            if (Exists(_sparks[i])) _sparks[i]!._pSceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (!_isPlaying) return;
        _time += Time._pDeltaTime;
        float duration = float.IsFinite(_duration) && _duration > 0f ? _duration : 0.01f;
        float t = _time / duration;
        if (t >= 1f)
        {
            Stop();
            return;
        }
        Apply(t);
    }

    private void Apply(float t)
    {
        // Out-quad: fast away from the middle, settling as it fades.
        float travel = 1f - ((1f - t) * (1f - t));
        float scale = _startScale + ((_endScale - _startScale) * t);
        for (int i = 0; i < _sparks.Length; i++)
        {
            Image? spark = _sparks[i];
            if (!Exists(spark)) continue;
            SceneObject obj = spark!._pSceneObject;
            if (!obj._pActiveSelf) obj.SetActive(true);
            Vector2 p = _directions[i] * (_distance * travel);
            spark._pTransform._pLocalPosition = new Vector3(p, 0f);
            spark._pTransform._pLocalScale = new Vector3(scale, scale, 1f);
            Color c = _colors[i];
            spark._color = new Color(c.R, c.G, c.B, c.A * (1f - t));
        }
    }
}
