using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// One boolean switch wanted by several parties at once. Each party files a request with a priority;
/// the highest priority decides, a tie that disagrees falls back to <see cref="ResolveConflict"/>
/// (the default state), and the switch is only written when it differs from what it reads. Main thread only.
/// </summary>
public class BooleanStateRequests
{
    public const string LOG_TAG = "[BooleanStateRequests] ";
    public const int DEFAULT_PRIORITY = 0;
    public const ERequestField DEFAULT_ID_FIELDS = ERequestField.SOURCE;

    /// <summary>Which fields of a request identify it when it is filed again or withdrawn.</summary>
    [Flags]
    public enum ERequestField
    {
        NULL = 0,
        SOURCE = 1,
        PRIORITY = 2,
        STATE = 4,
    }

    public delegate void DSetState(bool state);

    public delegate bool DGetState();

    public sealed class Request
    {
        public object? _source;
        public int _priority;
        public bool _state;
    }

    /// <summary>A named object to file requests under when the requester has no object of its own.</summary>
    public sealed class Context
    {
        public readonly string _name;

        public Context(string name) => _name = name ?? "";

        public override string ToString() => _name;
    }

    private readonly DSetState? _setState;
    private readonly DGetState? _getState;
    private readonly ERequestField _requestIdFields;
    private bool _defaultState;
    private LinkedList<Request> _requests = new();

    public BooleanStateRequests(DSetState? setState, DGetState? getState, bool defaultState, ERequestField requestIdFields = DEFAULT_ID_FIELDS)
    {
        _setState = setState;
        _getState = getState;
        _defaultState = defaultState;
        _requestIdFields = requestIdFields;
        ResetState();
    }

    public bool _pDefaultState => _defaultState;

    public int _pRequestCount => _requests.Count;

    /// <summary>Files (or updates) a request when <paramref name="wantRequest"/>, else withdraws it.</summary>
    public void RequestState(bool wantRequest, object? source, int priority = DEFAULT_PRIORITY, bool wantState = true)
    {
        if (wantRequest) AddStateRequest(source, priority, wantState);
        else RemoveStateRequest(source, priority, wantState);
    }

    public void SetDefaultState(bool defaultState)
    {
        _defaultState = defaultState;
        RefreshState();
    }

    public void Clear() => ResetState();

    public void ResetState()
    {
        _requests = new LinkedList<Request>();
        RefreshState();
    }

    public void ForEachStateRequest(Action<object?, int, bool>? action)
    {
        if (action == null) return;
        for (LinkedListNode<Request>? n = _requests.First; n != null; n = n.Next)
        {
            action(n.Value._source, n.Value._priority, n.Value._state);
        }
    }

    public void RefreshState() => CheckState(_setState, true);

    /// <summary>Computes the desired state and hands it to <paramref name="onWrongState"/> when the switch reads otherwise.</summary>
    public void CheckState(DSetState? onWrongState, bool isRefreshing)
    {
        bool desired = GetDesiredState(isRefreshing);
        // Without a reader the switch's state is unknown, so it is always written.
        if (_getState == null || _getState() != desired) onWrongState?.Invoke(desired);
    }

    public bool GetDesiredState(bool isRefreshing = false)
    {
        if (_requests.Count == 0) return _defaultState;
        long best = long.MinValue;
        bool candidate = _defaultState;
        bool conflict = false;
        bool removed = false;
        LinkedListNode<Request>? node = _requests.First;
        while (node != null)
        {
            LinkedListNode<Request>? next = node.Next;
            Request r = node.Value;
            if (LiveObject.IsEmpty(r._source))
            {
                // The requester went away without withdrawing.
                _requests.Remove(node);
                removed = true;
            }
            else if (r._priority > best)
            {
                best = r._priority;
                candidate = r._state;
                conflict = false;
            }
            else if (r._priority == best && r._state != candidate)
            {
                conflict = true;
            }
            node = next;
        }
        bool result = conflict ? ResolveConflict((int)best) : candidate;
        if (removed && !isRefreshing) RefreshState();
        return result;
    }

    /// <summary>The state when requests of the same top priority disagree.</summary>
    protected virtual bool ResolveConflict(int priority) => _defaultState;

    private void AddStateRequest(object? source, int priority, bool state)
    {
        if (LiveObject.IsEmpty(source))
        {
            EngineLog.Error(LOG_TAG + "Can not add request with null source!");
            return;
        }
        LinkedListNode<Request>? found = Find(source, priority, state);
        if (found != null)
        {
            Request r = found.Value;
            bool changed = !Equals(r._source, source) || r._priority != priority || r._state != state;
            r._source = source;
            r._priority = priority;
            r._state = state;
            if (changed) RefreshState();
            return;
        }
        _requests.AddLast(new Request { _source = source, _priority = priority, _state = state });
        RefreshState();
    }

    private void RemoveStateRequest(object? source, int priority, bool state)
    {
        if (LiveObject.IsEmpty(source))
        {
            EngineLog.Warning(LOG_TAG + "Removing request with null source!");
        }
        LinkedListNode<Request>? found = Find(source, priority, state);
        if (found == null) return;
        _requests.Remove(found);
        RefreshState();
    }

    private LinkedListNode<Request>? Find(object? source, int priority, bool state)
    {
        for (LinkedListNode<Request>? n = _requests.First; n != null; n = n.Next)
        {
            Request r = n.Value;
            if ((_requestIdFields & ERequestField.SOURCE) != 0 && !LiveObject.AreSame(r._source, source)) continue;
            if ((_requestIdFields & ERequestField.PRIORITY) != 0 && r._priority != priority) continue;
            if ((_requestIdFields & ERequestField.STATE) != 0 && r._state != state) continue;
            return n;
        }
        return null;
    }
}
