using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// An ordered queue of actions with states, groups and completion tracking. Actions start in list
/// order when the owner asks (<see cref="DoActions(Func{bool}?)"/>); an asynchronous one stays active
/// until <see cref="OnActionComplete"/>. Main thread only.
/// </summary>
public sealed class ActionQueue
{
    public const string LOG_TAG = "[ActionQueue] ";
    public const string QUEUE_NAME_DEFAULT = "unnamed queue";
    public const string ACTION_NAME_DEFAULT = "unnamed action";

    /// <summary>The fixed time budget of <see cref="DoActions(float, Func{double})"/> when none is given.</summary>
    public const float DEFAULT_TIME_BUDGET_SECONDS = 0.01f;

    public enum EActionState
    {
        NULL = 0,
        WAITING = 1,
        ACTIVE = 2,
        COMPLETE = 3,
        CANCELLED = 4,
    }

    public enum EActionStart
    {
        /// <summary>Append.</summary>
        LAST = 0,

        /// <summary>Before every waiting action.</summary>
        NEXT = 1,

        /// <summary>Before every waiting action, and started at once whatever the owner's limits.</summary>
        NOW = 2,
    }

    public enum EActionRemovePolicy
    {
        /// <summary>When every action has ended, the queue empties itself.</summary>
        ON_ALL_ENDED = 0,

        /// <summary>Each ended action is removed.</summary>
        ON_ONE_ENDED = 1,

        /// <summary>Nothing is removed.</summary>
        UNMANAGED = 2,
    }

    public sealed class Node
    {
        public int _actionId;
        public Action? _action;
        public bool _isAsync;
        public string _name = ACTION_NAME_DEFAULT;
        public EActionState _state = EActionState.WAITING;

        public override string ToString() => _name + " #" + _actionId + " (" + _state + ")";
    }

    private static int _sActionIdGenerator;

    private readonly string _name;
    private EActionRemovePolicy _removePolicy = EActionRemovePolicy.ON_ALL_ENDED;
    private List<Node?> _nodes = new();
    private Dictionary<object, List<int>> _actionGroups = new();
    private int _nextNode;
    private int _numActive;
    private Action<int>? _onActionStarted;
    private Action<int>? _onActionEnded;
    private Action? _onAllActionsEnded;

    static ActionQueue()
    {
        StaticServices.Register(() => _sActionIdGenerator = 0);
    }

    public ActionQueue()
        : this(QUEUE_NAME_DEFAULT)
    {
    }

    public ActionQueue(string? name)
    {
        _name = string.IsNullOrEmpty(name) ? QUEUE_NAME_DEFAULT : name;
    }

    public event Action<int>? _pOnActionStarted { add => _onActionStarted += value; remove => _onActionStarted -= value; }

    public event Action<int>? _pOnActionEnded { add => _onActionEnded += value; remove => _onActionEnded -= value; }

    public event Action? _pOnAllActionsEnded { add => _onAllActionsEnded += value; remove => _onAllActionsEnded -= value; }

    public string _pName => _name;

    public string _pLogTag => "[ActionQueue:" + _name + "] ";

    public bool _pIsNextAction => _nextNode < _nodes.Count;

    public bool _pIsEmpty => _nextNode == _nodes.Count;

    /// <summary>Nothing waits and nothing runs. A cancelled action the queue has not yet passed still counts as waiting.</summary>
    public bool _pIsAllActionsEnded => _nextNode == _nodes.Count && _numActive == 0;

    public int _pTotalCount => _nodes.Count;

    public int _pActiveCount => _numActive;

    public EActionRemovePolicy _pRemovePolicy => _removePolicy;

    public void SetActionRemovePolicy(EActionRemovePolicy removePolicy) => _removePolicy = removePolicy;

    /// <summary>The state of an action in the queue; <see cref="EActionState.NULL"/> for an id it no longer holds.</summary>
    public EActionState GetActionState(int actionId) => Find(actionId)?._state ?? EActionState.NULL;

    /// <summary>Queues an action; gives its id, or −1 without an action.</summary>
    public int AddAction(Action? action, Action<int>? onActionAdded = null, bool isAsyncAction = false, string? name = null, object? groupId = null, EActionStart start = EActionStart.LAST)
    {
        if (action == null) return -1;
        int id = _sActionIdGenerator++;
        var node = new Node { _actionId = id, _action = action, _isAsync = isAsyncAction, _name = name ?? ACTION_NAME_DEFAULT };
        if (groupId != null)
        {
            if (!_actionGroups.TryGetValue(groupId, out List<int>? ids)) _actionGroups[groupId] = ids = new List<int>();
            ids.Add(id);
        }
        if (start == EActionStart.LAST) _nodes.Add(node);
        else _nodes.Insert(_nextNode, node);
        onActionAdded?.Invoke(id);
        if (start == EActionStart.NOW && _pIsNextAction) DoNextAction();
        return id;
    }

    /// <summary>An asynchronous action has ended.</summary>
    public void OnActionComplete(int actionId)
    {
        Node? node = Find(actionId);
        if (node == null)
        {
            Log.Warning(_pLogTag + "Failed to find action " + actionId);
            return;
        }
        switch (node._state)
        {
            case EActionState.ACTIVE:
                SetActionState(node, EActionState.COMPLETE);
                break;
            case EActionState.CANCELLED:
                break;
            default:
                Log.Error(_pLogTag + "Unexpected action state: " + node._state);
                break;
        }
    }

    /// <summary>Starts actions while there are any and the test (none: always) allows.</summary>
    public void DoActions(Func<bool>? isNextActionAllowed = null)
    {
        while (_pIsNextAction && (isNextActionAllowed == null || isNextActionAllowed())) DoNextAction();
    }

    /// <summary>Starts actions until <paramref name="maxActions"/> are active (a skipped cancelled one uses up a count too).</summary>
    public void DoActions(int maxActions)
    {
        int counter = _numActive;
        while (_pIsNextAction && counter++ < maxActions) DoNextAction();
    }

    /// <summary>Starts actions while the supplied clock has moved on by less than <paramref name="maxSeconds"/> (none or less: the default budget).</summary>
    public void DoActions(float maxSeconds, Func<double> getSystemSeconds)
    {
        if (getSystemSeconds == null) return;
        double budget = maxSeconds > 0f && float.IsFinite(maxSeconds) ? maxSeconds : DEFAULT_TIME_BUDGET_SECONDS;
        double start = getSystemSeconds();
        while (_pIsNextAction && getSystemSeconds() - start < budget) DoNextAction();
    }

    /// <summary>Moves an action to cancelled: a waiting one will be skipped, a running one's result is ignored.</summary>
    public void CancelAction(int actionId)
    {
        Node? node = Find(actionId);
        if (node != null) SetActionState(node, EActionState.CANCELLED);
    }

    public void CancelActions(object? groupId)
    {
        if (groupId == null || !_actionGroups.TryGetValue(groupId, out List<int>? ids)) return;
        foreach (int id in ids.ToArray()) CancelAction(id);
    }

    /// <summary>Without a group, <see cref="_pIsAllActionsEnded"/>; with one, every action of it still in the queue has ended (true for a group never used).</summary>
    public bool IsAllActionsEnded(object? groupId = null)
    {
        if (groupId == null) return _pIsAllActionsEnded;
        if (!_actionGroups.TryGetValue(groupId, out List<int>? ids) || ids.Count == 0) return true;
        foreach (int id in ids)
        {
            Node? node = Find(id);
            if (node != null && node._state != EActionState.COMPLETE && node._state != EActionState.CANCELLED) return false;
        }
        return true;
    }

    /// <summary>Forgets every action and group; ids keep counting.</summary>
    public void Reset()
    {
        _nodes = new List<Node?>();
        _actionGroups = new Dictionary<object, List<int>>();
        _nextNode = 0;
        _numActive = 0;
    }

    private void DoNextAction()
    {
        Node? node = _nodes[_nextNode];
        _nextNode++;
        if (node == null)
        {
            Log.Error(_pLogTag + "Null node!");
            return;
        }
        switch (node._state)
        {
            case EActionState.WAITING:
                Action? action = node._action;
                SetActionState(node, EActionState.ACTIVE);
                try
                {
                    action?.Invoke();
                }
                catch (Exception e)
                {
                    // Left active it would hold its slot for good.
                    Log.Error(_pLogTag + "Action '" + node._name + "' failed: " + e);
                    SetActionState(node, EActionState.COMPLETE);
                    return;
                }
                if (!node._isAsync) SetActionState(node, EActionState.COMPLETE);
                break;
            case EActionState.CANCELLED:
                break;
            default:
                Log.Error(_pLogTag + "Unexpected action state: " + node._state);
                break;
        }
    }

    private void SetActionState(Node node, EActionState state)
    {
        if (node._state == state) return;
        if (node._state == EActionState.ACTIVE) _numActive--;
        node._state = state;
        if (state == EActionState.ACTIVE)
        {
            _numActive++;
            _onActionStarted?.Invoke(node._actionId);
            return;
        }
        if (state != EActionState.COMPLETE && state != EActionState.CANCELLED) return;
        node._action = null;
        _onActionEnded?.Invoke(node._actionId);
        if (_pIsAllActionsEnded)
        {
            _onAllActionsEnded?.Invoke();
            if (_removePolicy == EActionRemovePolicy.ON_ALL_ENDED)
            {
                // Ids keep counting, so a late result of an old action cannot match a new one.
                _nodes = new List<Node?>();
                _actionGroups = new Dictionary<object, List<int>>();
                _nextNode = 0;
            }
        }
        if (_removePolicy == EActionRemovePolicy.ON_ONE_ENDED)
        {
            int index = _nodes.IndexOf(node);
            if (index < 0) return;
            _nodes.RemoveAt(index);
            if (index < _nextNode) _nextNode--;
        }
    }

    private Node? Find(int actionId)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (_nodes[i] is Node n && n._actionId == actionId) return n;
        }
        return null;
    }

    public override string ToString() => _pLogTag + _nodes.Count + " actions, " + _numActive + " active, next " + _nextNode;
}
