using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Base of scene components of which one instance lives at a time. The first one created registers
/// itself; a newcomer is destroyed unless the registered one accepts it. Reading <see cref="_pInstance"/>
/// finds one in the scene, else clones the template registered in <see cref="Resources"/> under T's type
/// name, else makes a bare object. Once the registered instance is destroyed (and
/// <see cref="_allowBeingDestroyed"/> is off) the type is finished for good, which covers shutdown.
/// Derived types put their set-up in <see cref="OnInitialise"/> and call the base when they override
/// OnCreate or OnDestroy.
/// </summary>
public abstract class PondraMonoSingleton<T> : Component where T : PondraMonoSingleton<T>, new()
{
    private const string LOG_TAG = "[PondraMonoSingleton] ";

    private static T? _instance;
    private static bool _hasBeenInitialised;
    private static bool _hasBeenFinalDestroyed;

    public bool _dontDestroyOnLoad = true;
    public bool _isAutoInitialise = true;
    public bool _allowBeingDestroyed;

    static PondraMonoSingleton()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>An instance is registered; never makes one.</summary>
    public static bool _pExists
    {
        get
        {
            DropDestroyedInstance();
            return _instance != null;
        }
    }

    public static bool _pIsInitialised => _pExists && _hasBeenInitialised;

    /// <summary>The registered instance, found or made on first access; none once the type is destroyed for good.</summary>
    public static T? _pInstance
    {
        get
        {
            if (_hasBeenFinalDestroyed) return null;
            DropDestroyedInstance();
            if (_instance != null) return _instance;
            if (Engine._pCurrent == null)
            {
                Log.Error(LOG_TAG + "No engine is running; no " + typeof(T).FullName + " can be found or made");
                return null;
            }
            T? candidate = Engine._pCurrent.FindObjectOfType<T>() ?? FromTemplate() ?? new SceneObject(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
            // Inside a scene build the candidate's creation step is still to come; it is registered now
            // so this access can hand it out, and that step then finds itself already registered.
            if (_instance == null && !_hasBeenFinalDestroyed && !candidate._pIsDestroyed) _instance = candidate;
            if (_instance != null && !_hasBeenInitialised)
            {
                if (_instance._isAutoInitialise) _instance.Initialise();
                else Log.Error(typeof(T).FullName + " was not initialised before it's instance was accessed!");
            }
            return _instance;
        }
    }

    public virtual void Initialise()
    {
        OnInitialise();
        _hasBeenInitialised = true;
    }

    protected virtual void OnInitialise() { }

    /// <summary>Asked when another instance appears; true keeps the newcomer (unregistered), false destroys it.</summary>
    protected virtual bool OnResolveSingletonConflict(T newInstance) => false;

    protected override void OnCreate()
    {
        DropDestroyedInstance();
        if (_instance == null && !_hasBeenFinalDestroyed)
        {
            _instance = (T)this;
        }
        else if (_instance != null && _instance != this && !_instance.OnResolveSingletonConflict((T)this))
        {
            // Decided before keeping anything alive: a rejected duplicate nested in a scene would
            // otherwise carry that scene's root over every later scene change.
            SceneObject.Destroy(_pSceneObject);
            return;
        }
        if (_dontDestroyOnLoad) _pSceneObject.DontDestroyOnLoad();
        if (_instance == this && _isAutoInitialise && !_hasBeenInitialised) Initialise();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        _hasBeenFinalDestroyed = !_allowBeingDestroyed;
        _hasBeenInitialised = false;
    }

    private static T? FromTemplate()
    {
        SceneObject? obj = Resources.Instantiate(typeof(T).Name);
        if (obj == null) return null;
        T? found = obj.GetComponentInChildren<T>(true);
        if (found == null)
        {
            Log.Warning(LOG_TAG + "Template '" + typeof(T).Name + "' has no " + typeof(T).FullName + "; making a bare one");
            SceneObject.Destroy(obj);
        }
        return found;
    }

    /// <summary>An instance destroyed before it was ever created runs no destruction step; forget it here.</summary>
    private static void DropDestroyedInstance()
    {
        if (_instance != null && _instance._pIsDestroyed)
        {
            _instance = null;
            _hasBeenInitialised = false;
        }
    }

    private static void ResetStatics()
    {
        _instance = null;
        _hasBeenInitialised = false;
        _hasBeenFinalDestroyed = false;
    }
}
