namespace Tilezoo.Platform;

/// <summary>
/// A scene load spread over frames (<see cref="Engine.LoadSceneAsync"/>), or the release of unused resources
/// (<see cref="Engine.UnloadUnusedAssets"/>). The engine advances it at the start of each frame: the first
/// frame finds the scene (progress one half), the next closes what it replaces and builds it (done).
/// </summary>
public sealed class SceneLoadOperation
{
    internal enum EKind
    {
        LOAD_SCENE,
        UNLOAD_UNUSED,
    }

    internal readonly EKind _kind;
    internal readonly Action? _build;
    internal int _stage;
    private Action<SceneLoadOperation>? _onCompleted;

    internal SceneLoadOperation(EKind kind, string sceneName, ELoadSceneMode mode, Action? build)
    {
        _kind = kind;
        _pSceneName = sceneName;
        _pMode = mode;
        _build = build;
    }

    public string _pSceneName { get; }

    public ELoadSceneMode _pMode { get; }

    /// <summary>0 when asked, 0.5 once the scene is found, 1 when done.</summary>
    public float _pProgress { get; internal set; }

    public bool _pIsDone { get; private set; }

    /// <summary>The scene it opened, once done; none for a release of resources.</summary>
    public Scene? _pScene { get; internal set; }

    /// <summary>Called once when the operation is done; a subscriber added after that is called at once.</summary>
    public event Action<SceneLoadOperation> _pOnCompleted
    {
        add
        {
            if (_pIsDone) value?.Invoke(this);
            else _onCompleted += value;
        }
        remove => _onCompleted -= value;
    }

    internal void Complete()
    {
        _pProgress = 1f;
        _pIsDone = true;
        Action<SceneLoadOperation>? done = _onCompleted;
        _onCompleted = null;
        done?.Invoke(this);
    }
}
