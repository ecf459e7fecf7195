/*
 * Collects a state machine's parameters, states and transitions by name, then turns them into
 * tables that are read by position. The Add methods append to lists and name maps, and a new state
 * or transition also clears _indexed. The next call to EnsureIndexed, TransitionsFrom or
 * AnyStateTransitions then runs Index, which groups transitions by source state and resolves their
 * condition parameters. States must be added before the transitions that name them, because both
 * ends are looked up at once; parameters need only exist by the time Index runs.
 */
namespace Tilezoo.Platform;

/// <summary>
/// The description an animator runs: its parameters, its states (the first added is the default
/// unless another is named) and the transitions between them. One description is shared by every
/// animator that uses it; build it once, before the animators start, and do not change it after.
/// </summary>
public sealed class AnimatorController
{
    private const string LOG_TAG = "[AnimatorController] ";

    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<AnimatorTransition> _anyStateTransitions = new();
    /// <summary>
    /// Gives a parameter's position in _parameters. Positions stay valid because parameters are
    /// only ever appended. Names are compared ordinally, so case matters.
    /// </summary>
    private readonly Dictionary<string, int> _parameterByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Same positions, keyed by the id that AnimatorParameter hashes from the name.
    /// </summary>
    private readonly Dictionary<int, int> _parameterById = new();
    private readonly Dictionary<string, int> _stateByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Subscripted by a state's _index. Index replaces the whole array rather than patching it.
    /// </summary>
    private List<AnimatorTransition>[] _transitionsByState = Array.Empty<List<AnimatorTransition>>();
    /// <summary>
    /// False from the moment a state or transition is added until Index has run again.
    /// </summary>
    private bool _indexed;

    public AnimatorController(string name = "Animator")
    {
        _pName = name;
    }

    public string _pName { get; }

    public IReadOnlyList<AnimatorParameter> _pParameters => _parameters;

    public IReadOnlyList<AnimatorState> _pStates => _states;

    public AnimatorState? _pDefaultState { get; private set; }

    // ---- building ----------------------------------------------------------------------------

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameter.EType.FLOAT, defaultValue);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameter.EType.INT, defaultValue);

    /// <summary>
    /// Defaults are held as floats for all parameter types, so true becomes 1 and false 0.
    /// </summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameter.EType.BOOL, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameter.EType.TRIGGER, 0f);

    private AnimatorController AddParameter(string name, AnimatorParameter.EType type, float defaultValue)
    {
        if (string.IsNullOrEmpty(name) || _parameterByName.ContainsKey(name))
        {
            Log.Error(LOG_TAG + _pName + ": parameter '" + name + "' is empty or already exists; ignored");
            return this;
        }
        var p = new AnimatorParameter(name, type, defaultValue);
        // The count is read before the parameter is appended, so it equals the position the
        // parameter is about to take: 0 for the first, 1 for the second.
        _parameterByName[name] = _parameters.Count;
        _parameterById[p._pId] = _parameters.Count;
        _parameters.Add(p);
        return this;
    }

    /// <summary>Adds a state; the first one is the default until <see cref="SetDefaultState"/> names another.</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true, float speed = 1f)
    {
        // A null name counts as the empty name, which is a valid key here. For a duplicate the
        // caller gets the existing state, and the length, loop and speed passed in are dropped.
        if (_stateByName.TryGetValue(name ?? "", out int existing))
        {
            Log.Error(LOG_TAG + _pName + ": state '" + name + "' already exists");
            return _states[existing];
        }
        // _index must equal the state's position in _states, since TransitionsFrom uses it as an
        // array subscript; removing or reordering states would break that.
        var state = new AnimatorState(name ?? "", length, loop, speed) { _index = _states.Count };
        _stateByName[state._pName] = _states.Count;
        _states.Add(state);
        _pDefaultState ??= state;
        // The per-state table has one entry per state known when it was built, so the new state's
        // _index would fall outside it until a rebuild.
        _indexed = false;
        return state;
    }

    public void SetDefaultState(string name)
    {
        AnimatorState? s = FindState(name);
        if (s == null) Log.Error(LOG_TAG + _pName + ": no state '" + name + "' to make the default");
        else _pDefaultState = s;
    }

    /// <summary>A transition between two named states; none (with a log line) if either is missing.</summary>
    public AnimatorTransition? AddTransition(string from, string to)
    {
        AnimatorState? source = FindState(from);
        AnimatorState? target = FindState(to);
        if (source == null || target == null)
        {
            Log.Error(LOG_TAG + _pName + ": transition '" + from + "' -> '" + to + "' names a missing state; ignored");
            return null;
        }
        var t = new AnimatorTransition(source, target);
        _transitions.Add(t);
        _indexed = false;
        return t;
    }

    /// <summary>A transition that may fire from whichever state is current; these are tried first.</summary>
    public AnimatorTransition? AddAnyStateTransition(string to)
    {
        AnimatorState? target = FindState(to);
        if (target == null)
        {
            Log.Error(LOG_TAG + _pName + ": transition from any state to missing state '" + to + "'; ignored");
            return null;
        }
        // With no source state this must stay out of _transitions, where Index reads _pFrom of
        // each entry.
        var t = new AnimatorTransition(null, target);
        _anyStateTransitions.Add(t);
        _indexed = false;
        return t;
    }

    // ---- lookup ------------------------------------------------------------------------------

    public AnimatorState? FindState(string? name) => name != null && _stateByName.TryGetValue(name, out int i) ? _states[i] : null;

    /// <summary>
    /// Both overloads give -1 for an unknown parameter.
    /// </summary>
    internal int ParameterIndex(string name) => _parameterByName.TryGetValue(name, out int i) ? i : -1;

    internal int ParameterIndex(int id) => _parameterById.TryGetValue(id, out int i) ? i : -1;

    internal List<AnimatorTransition> AnyStateTransitions
    {
        get
        {
            if (!_indexed) Index();
            return _anyStateTransitions;
        }
    }

    /// <summary>
    /// Only the state's _index is used for the lookup, so the state must be one of this
    /// controller's own.
    /// </summary>
    internal List<AnimatorTransition> TransitionsFrom(AnimatorState state)
    {
        if (!_indexed) Index();
        return _transitionsByState[state._index];
    }

    /// <summary>Builds the lookups the animators read each frame, if they are not up to date.</summary>
    internal void EnsureIndexed()
    {
        if (!_indexed) Index();
    }

    private void Index()
    {
        _transitionsByState = new List<AnimatorTransition>[_states.Count];
        for (int i = 0; i < _states.Count; i++) _transitionsByState[i] = new List<AnimatorTransition>();
        // Addition order is kept within each source state. With states A (0) and B (1) and
        // transitions A to B, B to A, A to A, entry 0 holds the first and third and entry 1 the
        // second.
        foreach (AnimatorTransition t in _transitions) _transitionsByState[t._pFrom!._index].Add(t);
        CheckTransitions(_transitions);
        CheckTransitions(_anyStateTransitions);
        // Set last, so an exception during the build leaves the flag false and the next read
        // builds again.
        _indexed = true;
    }

    private void CheckTransitions(List<AnimatorTransition> list)
    {
        foreach (AnimatorTransition t in list)
        {
            if (!t._pHasExitTime && t._pConditions.Count == 0)
            {
                Log.Warning(LOG_TAG + _pName + ": transition to '" + t._pTo._pName + "' has neither conditions nor an exit time; it fires at once");
            }
            // Conditions are resolved to parameter slots once, so a frame does no name lookups.
            t._parameterSlots = new int[t._pConditions.Count];
            for (int i = 0; i < t._pConditions.Count; i++)
            {
                AnimatorCondition c = t._pConditions[i];
                // Slots run parallel to the conditions. With parameters Speed (0) and Jump (1),
                // conditions on Jump and then on an undeclared Dash give 1 and -1.
                t._parameterSlots[i] = ParameterIndex(c._pParameter);
                if (t._parameterSlots[i] < 0)
                {
                    Log.Error(LOG_TAG + _pName + ": transition to '" + t._pTo._pName + "' tests unknown parameter '" + c._pParameter + "'; it never fires");
                }
            }
        }
    }
}
