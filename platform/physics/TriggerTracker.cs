using System.Runtime.InteropServices;

namespace Tilezoo.Platform;

/// <summary>
/// Which collider pairs touch a trigger, from one physics step to the next. The step reports every
/// touching pair; the tracker turns that into enter (new pair), stay (pair seen on the previous step
/// too) and exit (pair gone, or one side left the world). Events are raised only from
/// <see cref="Dispatch"/>, after the step, in a fixed order: exits of colliders that left the world
/// since the last step (in the order they left), then this step's exits, enters and stays, each
/// sorted by the pair's collider ids. A handler that disables a collider only queues its exits.
/// </summary>
internal sealed class TriggerTracker
{
    private const string LOG_TAG = "[PhysicsWorld] ";

    // Room for a busy zoo's contacts from the start, so steady play does not grow the tables.
    private const int INITIAL_CAPACITY = 512;

    internal enum EKind
    {
        EXIT = 0,
        ENTER = 1,
        STAY = 2,
    }

    private struct Contact
    {
        public Collider _a;
        public Collider _b;
        public int _lastStep;
    }

    internal readonly struct TriggerEvent
    {
        public readonly EKind _kind;
        public readonly ulong _key;
        public readonly Collider _a;
        public readonly Collider _b;

        public TriggerEvent(EKind kind, ulong key, Collider a, Collider b)
        {
            _kind = kind;
            _key = key;
            _a = a;
            _b = b;
        }
    }

    private static readonly Comparison<TriggerEvent> _order = static (x, y) =>
    {
        int k = ((int)x._kind).CompareTo((int)y._kind);
        return k != 0 ? k : x._key.CompareTo(y._key);
    };

    private readonly Dictionary<ulong, Contact> _contacts = new(INITIAL_CAPACITY);
    private readonly List<TriggerEvent> _pending = new(INITIAL_CAPACITY);
    private readonly List<TriggerEvent> _stepEvents = new(INITIAL_CAPACITY);
    private readonly List<TriggerEvent> _dispatching = new(INITIAL_CAPACITY);
    private readonly List<ulong> _stale = new(INITIAL_CAPACITY);
    // Sized for objects with many components, so the first trigger on a big one does not grow it mid-play.
    private readonly List<Component> _receivers = new(64);
    private int _step;

    public int _pContactCount => _contacts.Count;

    public void BeginStep() => _step++;

    /// <summary>Records that two colliders (by their world ids) touch in this step.</summary>
    public void Touch(Collider a, int idA, Collider b, int idB)
    {
        if (idA > idB)
        {
            (a, b) = (b, a);
            (idA, idB) = (idB, idA);
        }
        ulong key = Key(idA, idB);
        ref Contact entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool exists);
        if (!exists)
        {
            entry._a = a;
            entry._b = b;
            entry._lastStep = _step;
            _stepEvents.Add(new TriggerEvent(EKind.ENTER, key, a, b));
        }
        else if (entry._lastStep != _step)
        {
            entry._lastStep = _step;
            _stepEvents.Add(new TriggerEvent(EKind.STAY, key, a, b));
        }
    }

    /// <summary>Pairs not touched in this step end.</summary>
    public void EndStep()
    {
        _stale.Clear();
        foreach (KeyValuePair<ulong, Contact> kv in _contacts)
        {
            if (kv.Value._lastStep != _step) _stale.Add(kv.Key);
        }
        for (int i = 0; i < _stale.Count; i++)
        {
            _contacts.Remove(_stale[i], out Contact c);
            _stepEvents.Add(new TriggerEvent(EKind.EXIT, _stale[i], c._a, c._b));
        }
        CollectionsMarshal.AsSpan(_stepEvents).Sort(_order);
    }

    /// <summary>A collider left the world: each pair it was in ends, reported at the next dispatch.</summary>
    public void DropContactsOf(int id)
    {
        if (_contacts.Count == 0) return;
        _stale.Clear();
        foreach (KeyValuePair<ulong, Contact> kv in _contacts)
        {
            if ((int)(kv.Key >> 32) == id || (int)(kv.Key & 0xffffffffUL) == id) _stale.Add(kv.Key);
        }
        _stale.Sort();
        for (int i = 0; i < _stale.Count; i++)
        {
            _contacts.Remove(_stale[i], out Contact c);
            _pending.Add(new TriggerEvent(EKind.EXIT, _stale[i], c._a, c._b));
        }
    }

    /// <summary>Raises the queued events on every active, enabled component of both objects of each pair.</summary>
    public void Dispatch()
    {
        _dispatching.Clear();
        _dispatching.AddRange(_pending);
        _dispatching.AddRange(_stepEvents);
        _pending.Clear();
        _stepEvents.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            TriggerEvent e = _dispatching[i];
            Deliver(e._a, e._b, e._kind);
            Deliver(e._b, e._a, e._kind);
        }
        _dispatching.Clear();
    }

    public void Clear()
    {
        _contacts.Clear();
        _pending.Clear();
        _stepEvents.Clear();
    }

    private void Deliver(Collider self, Collider other, EKind kind)
    {
        SceneObject obj = self._pSceneObject;
        if (obj._pIsDestroyed) return;
        // A copy, so a handler that adds or removes components does not disturb this walk.
        List<Component> comps = obj._pComponentList;
        _receivers.Clear();
        for (int i = 0; i < comps.Count; i++) _receivers.Add(comps[i]);
        for (int i = 0; i < _receivers.Count; i++)
        {
            Component c = _receivers[i];
            if (!c._pIsActiveAndEnabled || c._pIsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EKind.ENTER: c.OnTriggerEnter(other); break;
                    case EKind.STAY: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error(LOG_TAG + "Exception in " + c.GetType().Name + ".OnTrigger" + (kind == EKind.ENTER ? "Enter" : kind == EKind.STAY ? "Stay" : "Exit")
                    + " of '" + c._pName + "': " + ex);
            }
        }
        _receivers.Clear();
    }

    private static ulong Key(int lo, int hi) => ((ulong)(uint)lo << 32) | (uint)hi;
}
