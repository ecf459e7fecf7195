/*
 * Turns an instantiator's output into tracked, placed and announced objects. Compose resolves the
 * public scene-object fields to interfaces and creates the list; OnCreate does this through
 * Initialize, while SetObjectInstantiator supplies an instantiator directly. The public spawn
 * methods check _pIsValid and go through SpawnObjectInt, which lists the object, places it and
 * tells the owner, the object's ISpawnObject and the caller's callback. DespawnObject and
 * DespawnAll notify through NotifyDespawn before giving an object back. OnUpdate drops entries
 * whose objects were destroyed.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Places objects made by an instantiator (usually a pool) at given positions or at points a
/// provider chooses, keeps the list of what it spawned, and tells the objects and an owner when they
/// are spawned and despawned.
/// </summary>
public class ObjectSpawner : Component
{
    public const string LOG_TAG = "[ObjectSpawner] ";

    /// <summary>Told of every spawn and despawn.</summary>
    public interface IOwner
    {
        void OnSpawned(SceneObject obj);

        void OnDespawn(SceneObject obj);
    }

    /// <summary>A component on spawned objects that wants to know its spawner.</summary>
    public interface ISpawnObject
    {
        SceneObject _pSceneObject { get; }

        /// <summary>
        /// Set just before OnSpawned and cleared just after OnDespawn, so both calls can use it.
        /// </summary>
        ObjectSpawner? _pSpawner { get; set; }

        void OnSpawned();

        void OnDespawn();
    }

    /// <summary>Chooses where the next object goes; <paramref name="position"/> comes in as the spawner's position.</summary>
    public interface ISpawnPoints
    {
        /// <summary>
        /// Returning false means no point was found, and the spawn loop that asked stops there.
        /// </summary>
        bool ChooseSpawnPoint(ref Vector3 position);
    }

    /// <summary>
    /// Keeps the ISpawnObject found when the object was first listed, so later notifications need
    /// no component search; null when it has none.
    /// </summary>
    public readonly record struct ObjectData(SceneObject _sceneObject, ISpawnObject? _spawnObject);

    public SceneObject? _owner;
    public SceneObject? _objectInstantiator;
    public SceneObject? _objectContainer;
    public SceneObject? _defaultSpawnPoints;
    public bool _isFailedSpawnError;

    private IOwner? _ownerInt;
    private IObjectInstantiator? _objectInstantiatorInt;
    private ISpawnPoints? _defaultSpawnPointsInt;
    private List<ObjectData>? _objects;
    /// <summary>
    /// Copied from the instantiator's _pCanReuseInstances; when false, spawning skips the search
    /// for an object that is already listed.
    /// </summary>
    private bool _isCheckRespawn;

    public bool _pIsValid => _objectInstantiatorInt != null && _objects != null;

    /// <summary>
    /// A live view of the list, not a snapshot: later spawns and despawns show through it. Before
    /// the list exists it is an empty array.
    /// </summary>
    public IReadOnlyList<ObjectData> _pObjects => (IReadOnlyList<ObjectData>?)_objects ?? Array.Empty<ObjectData>();

    protected override void OnCreate() => Initialize();

    protected override void OnUpdate() => UpdateObjects();

    public void Initialize()
    {
        Compose();
        if (_objectInstantiatorInt != null) _isCheckRespawn = _objectInstantiatorInt._pCanReuseInstances;
    }

    /// <summary>
    /// An instantiator given earlier through SetObjectInstantiator stays in use when
    /// _objectInstantiator is null, though the error is still logged; a non-null field replaces it.
    /// Each call starts a new, empty list.
    /// </summary>
    public void Compose()
    {
        if (_owner != null)
        {
            _ownerInt = _owner.GetComponent<IOwner>();
            if (_ownerInt == null) Log.Error(LOG_TAG + "Bad owner");
        }
        if (_objectInstantiator != null)
        {
            _objectInstantiatorInt = _objectInstantiator.GetComponent<IObjectInstantiator>();
            if (_objectInstantiatorInt == null) Log.Error(LOG_TAG + "Bad object instantiator");
        }
        else
        {
            Log.Error(LOG_TAG + "No object instantiator");
        }
        if (_defaultSpawnPoints != null)
        {
            _defaultSpawnPointsInt = _defaultSpawnPoints.GetComponent<ISpawnPoints>();
            if (_defaultSpawnPointsInt == null) Log.Error(LOG_TAG + "Bad spawn points");
        }
        _objects = new List<ObjectData>();
    }

    /// <summary>Uses an instantiator that is not a component (a <see cref="BasicPrefabInstantiator"/>, say).</summary>
    public void SetObjectInstantiator(IObjectInstantiator instantiator)
    {
        _objectInstantiatorInt = instantiator;
        _isCheckRespawn = instantiator._pCanReuseInstances;
        // Creates the list if Compose has not run yet, so _pIsValid can hold at once; an existing
        // list and its objects are kept.
        _objects ??= new List<ObjectData>();
    }

    public SceneObject? SpawnObject(Vector3 spawnPos)
    {
        if (!CheckValid()) return null;
        return SpawnObjectInt(spawnPos, null);
    }

    public void SpawnObjects(int count, Vector3 spawnPos, Action<SceneObject>? onSpawned = null)
    {
        if (!CheckValid()) return;
        // A failed instantiation does not end the loop, so fewer than count objects may appear. A
        // count of zero or less spawns none.
        for (int i = 0; i < count; i++) SpawnObjectInt(spawnPos, onSpawned);
    }

    public void SpawnObjects(int count, ISpawnPoints? spawnPoints, Action<SceneObject>? onSpawned = null)
    {
        if (!CheckValid()) return;
        ISpawnPoints? points = spawnPoints ?? _defaultSpawnPointsInt;
        for (int i = 0; i < count; i++)
        {
            // Reset on each pass, so the provider starts from the spawner's position and not from
            // the previous choice. With no provider, objects spawn at that position.
            Vector3 position = _pTransform._pPosition;
            if (points != null && !points.ChooseSpawnPoint(ref position))
            {
                if (_isFailedSpawnError) Log.Warning(LOG_TAG + "Failed to choose spawn point");
                return;
            }
            SpawnObjectInt(position, onSpawned);
        }
    }

    private bool CheckValid()
    {
        if (_pIsValid) return true;
        if (_isFailedSpawnError) Log.Warning(LOG_TAG + "Cannot spawn objects");
        return false;
    }

    /// <summary>
    /// Callers must have passed CheckValid, since the instantiator and the list are used here
    /// without a null check.
    /// </summary>
    private SceneObject? SpawnObjectInt(Vector3 spawnPos, Action<SceneObject>? onSpawned)
    {
        SceneObject? obj = _objectInstantiatorInt!.CreateInstance();
        if (obj == null)
        {
            if (_isFailedSpawnError) Log.Warning(LOG_TAG + "Failed to instantiate object");
            return null;
        }
        // With A and B listed, getting A back gives index 0: A hears a despawn, keeps its entry
        // and is spawned again, so the count stays 2. A new object C gives -1 and is appended.
        int existing = _isCheckRespawn ? IndexOf(obj) : -1;
        ObjectData data;
        if (existing >= 0)
        {
            // The instantiator handed back an object still listed: it is despawned, then reused.
            data = _objects![existing];
            NotifyDespawn(data);
        }
        else
        {
            data = new ObjectData(obj, obj.GetComponent<ISpawnObject>());
            _objects!.Add(data);
        }
        if (_objectContainer != null) obj._pTransform.SetParent(_objectContainer._pTransform);
        // Written after parenting and before activation, so the object is already in place when it
        // becomes active and when the callbacks run.
        obj._pTransform._pPosition = spawnPos;
        obj.SetActive(true);
        _ownerInt?.OnSpawned(obj);
        if (data._spawnObject != null)
        {
            data._spawnObject._pSpawner = this;
            data._spawnObject.OnSpawned();
        }
        onSpawned?.Invoke(obj);
        return obj;
    }

    private int IndexOf(SceneObject obj)
    {
        if (_objects == null) return -1;
        for (int i = 0; i < _objects.Count; i++)
        {
            if (ReferenceEquals(_objects[i]._sceneObject, obj)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The object hears first and the owner second, the reverse of spawning. A destroyed object is
    /// skipped, so neither is told of it.
    /// </summary>
    private void NotifyDespawn(ObjectData data)
    {
        if (data._sceneObject._pIsDestroyed) return;
        if (data._spawnObject != null)
        {
            data._spawnObject.OnDespawn();
            data._spawnObject._pSpawner = null;
        }
        _ownerInt?.OnDespawn(data._sceneObject);
    }

    /// <summary>
    /// An object that is null or not listed gets a warning and is not passed to the instantiator.
    /// </summary>
    public void DespawnObject(SceneObject? obj)
    {
        if (_objectInstantiatorInt == null || _objects == null) return;
        int index = obj == null ? -1 : IndexOf(obj);
        if (index < 0)
        {
            Log.Warning(LOG_TAG + "Cannot despawn object");
            return;
        }
        ObjectData data = _objects[index];
        // Notified while the object is still listed and not yet given back, so the callbacks see
        // it as it was in use.
        NotifyDespawn(data);
        _objects.RemoveAt(index);
        if (!data._sceneObject._pIsDestroyed) _objectInstantiatorInt.DestroyInstance(data._sceneObject);
    }

    public void DespawnAll()
    {
        if (_objectInstantiatorInt == null || _objects == null) return;
        foreach (ObjectData data in _objects)
        {
            NotifyDespawn(data);
            if (!data._sceneObject._pIsDestroyed) _objectInstantiatorInt.DestroyInstance(data._sceneObject);
        }
        _objects.Clear();
    }

    private void UpdateObjects()
    {
        if (_objects == null) return;
        // Walks backwards because RemoveAt shifts later entries down: removing index 1 of 3 moves
        // entry 2 to index 1, and that entry was already checked.
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (_objects[i]._sceneObject._pIsDestroyed) _objects.RemoveAt(i);
        }
    }
}

/// <summary>A spawn-point provider that always gives one position.</summary>
public sealed class SimpleSpawnPoint : ObjectSpawner.ISpawnPoints
{
    public Vector3 _pos;

    public SimpleSpawnPoint()
    {
    }

    public SimpleSpawnPoint(Vector3 pos) => _pos = pos;

    /// <summary>
    /// Replaces the incoming spawner position and never fails, so objects spawned in one loop share
    /// the same place.
    /// </summary>
    public bool ChooseSpawnPoint(ref Vector3 position)
    {
        position = _pos;
        return true;
    }
}

public static class SpawnObjectUtils
{
    /// <summary>Lets a spawned object despawn itself through the spawner that holds it.</summary>
    public static void Despawn(ObjectSpawner.ISpawnObject spawnObj)
    {
        // Does nothing when the object has no spawner, as after a despawn has cleared the
        // reference.
        spawnObj._pSpawner?.DespawnObject(spawnObj._pSceneObject);
    }
}
