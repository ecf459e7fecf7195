using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tilezoo.Platform;

/// <summary>
/// Turns a character's animator parameters into motion of its model's parts, since our figures are
/// primitives with no clips: a walk (body bob and sway, legs and arms swinging, four legs in diagonal
/// pairs for animals, a wagging tail) that grows with speed, sitting (the figure drops and squashes),
/// and five actions: eat (the neck goes down and the head nods), perform (one of three tricks picked by
/// an int parameter: a hop and a spin, rearing up on the hind legs, a side-to-side wiggle), cheer (arms
/// up, bouncing), wave (one arm, or the head, side to side) and a one-handed cheer (a fist pump and a
/// little hop). Each foot put down on the walk raises <see cref="_pOnFootStep"/>.
/// <para>
/// Only the look moves. The root (and with it colliders and agents) is never written; the component
/// moves the child parts named in its fields, found once at start, each from its rest pose: a part's
/// pose is its rest pose plus this frame's offset, never an accumulation, so nothing drifts, and the
/// rest pose comes back exactly when the motion ends or the component is disabled. Missing parts are
/// skipped (the whole figure falls back to the body).
/// </para>
/// <para>
/// The speed comes from the float parameter <see cref="_speedParameter"/> of an animator on the same
/// object; without one, from how far the root moved on the ground since the last frame. A bool action
/// loops while it holds and finishes its cycle when released; a trigger plays one cycle. Time is the
/// engine's game time, so a paused game holds the pose. Runs after update, once the animators ticked.
/// </para>
/// </summary>
public sealed class ProceduralMotion : Component
{
    public enum EAction
    {
        EAT = 0,
        PERFORM,
        CHEER,
        WAVE,
        CHEER_ONE_HAND,
    }

    /// <summary>The tricks of <see cref="EAction.PERFORM"/>, chosen by <see cref="_performIndexParameter"/>.</summary>
    public enum EPerform
    {
        HOP_SPIN = 0,
        REAR_UP,
        WIGGLE,
    }

    /// <summary>Whether the pose is worked out for a figure nobody sees.</summary>
    public enum ECulling
    {
        /// <summary>Every frame, seen or not: for figures whose parts game logic reads (where an animal drops poop).</summary>
        ALWAYS_ANIMATE = 0,

        /// <summary>
        /// The walk, the actions and the foot steps go on every frame, but the parts are only posed while
        /// the figure is in the main camera's view and not too small there to see them move.
        /// </summary>
        CULL_POSE,
    }

    private const string LOG_TAG = "[ProceduralMotion] ";

    /// <summary>A figure drawn smaller than this (its bounds' radius, in pixels) is too small to see move.</summary>
    public const float CULL_MIN_PIXELS = 3f;
    private const int ACTION_COUNT = 5;
    private const int PERFORM_COUNT = 3;
    private const int PART_COUNT = 13;
    private const int MODEL = 0, BODY = 1, HEAD = 2, LEG_L = 3, LEG_R = 4, ARM_L = 5, ARM_R = 6;
    private const int NECK = 7, LEG_FL = 8, LEG_FR = 9, LEG_BL = 10, LEG_BR = 11, TAIL = 12;
    private const float TWO_PI = MathF.PI * 2f;

    /// <summary>A root that moves faster than this was put somewhere, not walked there.</summary>
    private const float TELEPORT_SPEED = 40f;

    // ---- where the values come from ----------------------------------------------------------

    /// <summary>The animator to read; the one on this object when left empty.</summary>
    public Animator? _animator;

    // What every frame reads, declared together (the runtime keeps fields of a size in the order written), so a
    // culled figure's frame touches few cache lines.
    private AnimatorController? _bound;
    private Action? _onFootStep;
    private int _speedSlot = -1;
    private int _sitSlot = -1;
    private int _performIndexSlot = -1;
    private int _performCycle = -1;
    private float _walk;
    private float _phase;
    private float _sit;
    private bool _boundOnce;
    private bool _atRest = true;

    public string _speedParameter = "Speed";
    public string _sitParameter = "IsSitting";
    public string _eatParameter = "Eat";
    public string _performParameter = "Perform";
    public string _cheerParameter = "Cheer";
    public string _waveParameter = "Wave";
    public string _cheerOneHandParameter = "CheerOneHand";

    /// <summary>An int parameter: which trick a perform plays (see <see cref="EPerform"/>), read as each cycle begins.</summary>
    public string _performIndexParameter = "PerformIndex";

    // ---- which parts move --------------------------------------------------------------------

    /// <summary>The whole figure under the root (hop, spin, sit, cheer bounce); the body when missing.</summary>
    public string _modelPart = "Model";
    public string _bodyPart = "Body";
    public string _headPart = "Head";
    public string _leftLegPart = "LegL";
    public string _rightLegPart = "LegR";
    public string _leftArmPart = "ArmL";
    public string _rightArmPart = "ArmR";

    /// <summary>Between body and head of a long-necked figure: eating lowers it.</summary>
    public string _neckPart = "Neck";

    /// <summary>The four legs of an animal, each hanging from its hip: front left, front right, back left, back right.</summary>
    public string _frontLeftLegPart = "LegFL";
    public string _frontRightLegPart = "LegFR";
    public string _backLeftLegPart = "LegBL";
    public string _backRightLegPart = "LegBR";
    public string _tailPart = "Tail";

    // ---- culling ------------------------------------------------------------------------------

    public ECulling _culling = ECulling.ALWAYS_ANIMATE;

    /// <summary>Radius of a sphere resting on the ground at the root that holds the whole figure in any pose, with room for a camera that moves after this ran.</summary>
    public float _cullRadius = 2f;

    // ---- how it looks ------------------------------------------------------------------------

    /// <summary>Ground speed (units per second) at which the walk swings fully; slower walks swing less.</summary>
    public float _fullSpeed = 5f;

    /// <summary>Ground covered by one stride (two steps): sets the step rate for a speed.</summary>
    public float _strideLength = 1.6f;

    /// <summary>Below this speed the character stands.</summary>
    public float _stillSpeed = 0.05f;

    /// <summary>How fast the walk and the sit blend in and out, in full swings per second.</summary>
    public float _blendRate = 5f;

    public float _bobHeight = 0.12f;
    public float _swayDegrees = 5f;
    public float _legSwingDegrees = 32f;
    public float _armSwingDegrees = 24f;

    public float _sitDrop = 0.35f;

    /// <summary>Height share left when sitting; the width grows by half what the height loses.</summary>
    public float _sitSquash = 0.8f;

    public float _nodDegrees = 24f;
    public float _hopHeight = 0.7f;
    public float _cheerHeight = 0.3f;
    public float _waveDegrees = 22f;

    /// <summary>How far eating lowers the neck (or, without one, the head), on top of the nods.</summary>
    public float _eatLowerDegrees = 35f;

    public float _tailDegrees = 25f;

    /// <summary>How far a figure rearing up tips back, about its hind feet.</summary>
    public float _rearDegrees = 35f;

    /// <summary>How far behind the model's origin the hind feet stand: the pivot of rearing up.</summary>
    public float _rearPivotBack = 0.6f;

    public float _wiggleDegrees = 20f;

    /// <summary>Seconds of one cycle of each action, in <see cref="EAction"/> order: eat, perform, cheer, wave, one-handed cheer.</summary>
    public float _eatSeconds = 1.2f;
    public float _performSeconds = 1f;
    public float _cheerSeconds = 1f;
    public float _waveSeconds = 1.2f;
    public float _cheerOneHandSeconds = 0.9f;

    private struct ActionRun
    {
        /// <summary>Seconds of one cycle.</summary>
        public float _cycle;
        public int _slot;
        public bool _isTrigger;
        public int _serial;
        /// <summary>Seconds since it began; negative while idle.</summary>
        public float _time;
        /// <summary>Where the current run ends (the end of a cycle).</summary>
        public float _end;
        public bool _held;
    }

    private readonly Transform?[] _parts = new Transform?[PART_COUNT];
    private readonly int[] _target = new int[PART_COUNT];
    private readonly Vector3[] _restPosition = new Vector3[PART_COUNT];
    private readonly Quaternion[] _restRotation = new Quaternion[PART_COUNT];
    private readonly Vector3[] _restScale = new Vector3[PART_COUNT];
    private readonly Vector3[] _offset = new Vector3[PART_COUNT];
    private readonly Vector3[] _euler = new Vector3[PART_COUNT];
    private readonly Vector3[] _scale = new Vector3[PART_COUNT];
    // In the component itself, not in arrays of their own: a walking figure's frame reads every action, and each
    // object more it reaches is one more cache miss per figure in a crowd.
    [InlineArray(ACTION_COUNT)]
    private struct ActionRuns
    {
        private ActionRun _first;
    }

    private ActionRuns _actions;
    private bool _started;
    private Vector3 _lastPosition;
    // False while the speed comes from the animator: the root's position is not read then, and a fall
    // back to measuring starts from where the root is at that moment.
    private bool _hasLastPosition;
    private EPerform _performVariant;

    /// <summary>Raised at each foot plant of the walk (twice a stride), for footstep sounds.</summary>
    public event Action _pOnFootStep
    {
        add => _onFootStep += value;
        remove => _onFootStep -= value;
    }

    /// <summary>The trick the current (or last) perform plays.</summary>
    public EPerform _pPerformVariant => _performVariant;

    /// <summary>The walk's share of a full swing now (0 standing, 1 at <see cref="_fullSpeed"/> or faster).</summary>
    public float _pWalkWeight => _walk;

    /// <summary>How far into sitting (0 standing, 1 seated).</summary>
    public float _pSitWeight => _sit;

    /// <summary>The ground speed the walk follows this frame.</summary>
    public float _pSpeed { get; private set; }

    public bool IsPlaying(EAction action) => (uint)action < ACTION_COUNT && _actions[(int)action]._time >= 0f;

    /// <summary>The part found for a role, or none: for tests and tools.</summary>
    public Transform? FindPart(string name) => FindBelow(_pTransform, name);

    protected internal override void OnStart()
    {
        _animator ??= GetComponent<Animator>();
        Sanitise();
        FindParts();
        CaptureRest();
        _lastPosition = _pTransform._pPosition;
        _hasLastPosition = true;
        _started = true;
    }

    protected internal override void OnEnable()
    {
        // A part may have been reposed while the motion was off; that is its rest pose now.
        if (!_started) return;
        CaptureRest();
        _lastPosition = _pTransform._pPosition;
        _hasLastPosition = true;
    }

    protected internal override void OnDisable()
    {
        if (!_started) return;
        Stop();
    }

    protected internal override void OnLateUpdate()
    {
        float dt = Time._pDeltaTime;
        // A paused game (or a frame with no time) holds the pose where it is.
        if (!(dt > 0f)) return;
        Animator? animator = Exists(_animator) && _animator!._pIsActiveAndEnabled ? _animator : null;
        if (animator != null) BindTo(animator);

        float speed = ReadSpeed(animator, dt);
        _pSpeed = speed;
        float targetSit = animator != null && _sitSlot >= 0 && animator.GetParameterValue(_sitSlot) != 0f ? 1f : 0f;
        _sit = MathUtil.MoveTowards(_sit, targetSit, _blendRate * dt);
        float targetWalk = speed < _stillSpeed ? 0f : MathUtil.Clamp01(speed / _fullSpeed) * (1f - _sit);
        _walk = MathUtil.MoveTowards(_walk, targetWalk, _blendRate * dt);
        // Steps follow the ground covered; standing resets them so every walk starts the same way.
        int plants = 0;
        if (_walk > 0f)
        {
            // A foot is down where the bob is lowest: at every half turn of the phase.
            float next = _phase + (TWO_PI * speed / _strideLength * dt);
            plants = (int)MathF.Floor(next / MathF.PI) - (int)MathF.Floor(_phase / MathF.PI);
            _phase = next % TWO_PI;
        }
        else _phase = 0f;

        bool anyAction = false;
        for (int i = 0; i < ACTION_COUNT; i++) anyAction |= StepAction(ref _actions[i], animator, dt);
        PickPerformVariant(animator);

        // A very fast walk on a long frame puts down more than one foot; one sound is enough.
        if (plants > 0) _onFootStep?.Invoke();

        if (_walk <= 0f && _sit <= 0f && !anyAction)
        {
            _pIsPosing = false;
            if (!_atRest) WriteRest();
            return;
        }
        // Unseen, the parts keep whatever pose they had; _atRest still says what is written.
        // Peeked, not read: building the world matrices of a figure that is then not posed is most of the test's cost.
        _pIsPosing = _culling != ECulling.CULL_POSE || MotionCullView.Sees(_pTransform.PeekPosition(), _cullRadius);
        if (!_pIsPosing) return;
        Compose();
        Write();
        _atRest = false;
    }

    /// <summary>Whether the pose is being worked out this frame: always, unless culled out of view.</summary>
    public bool _pIsPosing { get; private set; }

    // ---- inputs ------------------------------------------------------------------------------

    private float ReadSpeed(Animator? animator, float dt)
    {
        if (animator != null && _speedSlot >= 0)
        {
            _hasLastPosition = false;
            float v = animator.GetParameterValue(_speedSlot);
            return float.IsFinite(v) ? MathF.Abs(v) : 0f;
        }
        Vector3 here = _pTransform._pPosition;
        Vector3 moved = _hasLastPosition ? here - _lastPosition : Vector3.Zero;
        _lastPosition = here;
        _hasLastPosition = true;
        // Only ground speed walks: falling or being pushed up by the ground does not.
        float measured = new Vector2(moved.X, moved.Z).Length() / dt;
        return float.IsFinite(measured) && measured < TELEPORT_SPEED ? measured : 0f;
    }

    /// <summary>Looks the parameters up again whenever the animator runs another description.</summary>
    private void BindTo(Animator animator)
    {
        AnimatorController? c = animator._pController;
        if (_boundOnce && ReferenceEquals(c, _bound)) return;
        _bound = c;
        _boundOnce = true;
        _speedSlot = Lookup(c, _speedParameter, EWant.FLOAT, out _);
        _sitSlot = Lookup(c, _sitParameter, EWant.SWITCH, out _);
        _performIndexSlot = Lookup(c, _performIndexParameter, EWant.INT, out _);
        for (int i = 0; i < ACTION_COUNT; i++)
        {
            ref ActionRun a = ref _actions[i];
            a._slot = Lookup(c, ActionParameter(i), EWant.SWITCH, out a._isTrigger);
            a._serial = a._slot >= 0 ? animator.GetTriggerSerial(a._slot) : 0;
        }
    }

    private enum EWant
    {
        FLOAT,
        INT,
        /// <summary>A bool or a trigger.</summary>
        SWITCH,
    }

    private int Lookup(AnimatorController? c, string name, EWant want, out bool isTrigger)
    {
        isTrigger = false;
        if (c == null || string.IsNullOrEmpty(name)) return -1;
        int slot = c.ParameterIndex(name);
        if (slot < 0) return -1;
        AnimatorParameter.EType type = c._pParameters[slot]._pType;
        bool fits = want switch
        {
            EWant.FLOAT => type == AnimatorParameter.EType.FLOAT,
            EWant.INT => type == AnimatorParameter.EType.INT,
            _ => type == AnimatorParameter.EType.BOOL || type == AnimatorParameter.EType.TRIGGER,
        };
        if (!fits)
        {
            string wanted = want switch { EWant.FLOAT => "float", EWant.INT => "int", _ => "bool or trigger" };
            Log.Warning(LOG_TAG + "'" + _pName + "': parameter '" + name + "' is a " + type + ", not a " + wanted + "; it is not read");
            return -1;
        }
        isTrigger = type == AnimatorParameter.EType.TRIGGER;
        return slot;
    }

    private string ActionParameter(int i) => i switch
    {
        (int)EAction.EAT => _eatParameter,
        (int)EAction.PERFORM => _performParameter,
        (int)EAction.CHEER => _cheerParameter,
        (int)EAction.WAVE => _waveParameter,
        _ => _cheerOneHandParameter,
    };

    /// <summary>Reads the trick as each perform cycle begins, so a changed index never cuts one short.</summary>
    private void PickPerformVariant(Animator? animator)
    {
        ref ActionRun a = ref _actions[(int)EAction.PERFORM];
        if (a._time < 0f)
        {
            _performCycle = -1;
            return;
        }
        int cycle = (int)(a._time / a._cycle);
        if (cycle == _performCycle) return;
        _performCycle = cycle;
        int index = animator != null && _performIndexSlot >= 0 ? (int)animator.GetParameterValue(_performIndexSlot) : 0;
        // Any int picks a trick; the three repeat.
        _performVariant = (EPerform)(((index % PERFORM_COUNT) + PERFORM_COUNT) % PERFORM_COUNT);
    }

    /// <summary>One frame of an action; true while it plays.</summary>
    private static bool StepAction(ref ActionRun a, Animator? animator, float dt)
    {
        float cycle = a._cycle;
        bool held = false;
        if (animator != null && a._slot >= 0)
        {
            if (a._isTrigger)
            {
                int serial = animator.GetTriggerSerial(a._slot);
                if (serial != a._serial)
                {
                    // Fired again while playing: start over.
                    a._serial = serial;
                    a._time = 0f;
                    a._end = cycle;
                }
            }
            else held = animator.GetParameterValue(a._slot) != 0f;
        }
        if (a._time < 0f)
        {
            if (!held) return false;
            a._time = 0f;
            a._end = cycle;
        }
        else a._time += dt;
        a._held = held;
        // A held action runs on to the end of whichever cycle it is in; released, it ends there.
        if (held && a._time >= a._end) a._end = (MathF.Floor(a._time / cycle) + 1f) * cycle;
        if (!held && a._time >= a._end)
        {
            a._time = -1f;
            return false;
        }
        return true;
    }

    // ---- the pose ----------------------------------------------------------------------------

    private void Compose()
    {
        for (int i = 0; i < PART_COUNT; i++)
        {
            _offset[i] = Vector3.Zero;
            _euler[i] = Vector3.Zero;
            _scale[i] = Vector3.One;
        }

        // Walk: one bob per step, a sway to the side of the foot that is down, legs and arms in opposition;
        // four legs go in diagonal pairs, and the tail swings once a stride.
        float s = MathF.Sin(_phase);
        Add(BODY, new Vector3(0f, _bobHeight * _walk * MathF.Abs(s), 0f), new Vector3(0f, 0f, _swayDegrees * _walk * s));
        Add(LEG_L, Vector3.Zero, new Vector3(-_legSwingDegrees * _walk * s, 0f, 0f));
        Add(LEG_R, Vector3.Zero, new Vector3(_legSwingDegrees * _walk * s, 0f, 0f));
        Add(ARM_L, Vector3.Zero, new Vector3(_armSwingDegrees * _walk * s, 0f, 0f));
        Add(ARM_R, Vector3.Zero, new Vector3(-_armSwingDegrees * _walk * s, 0f, 0f));
        Add(LEG_FL, Vector3.Zero, new Vector3(-_legSwingDegrees * _walk * s, 0f, 0f));
        Add(LEG_BR, Vector3.Zero, new Vector3(-_legSwingDegrees * _walk * s, 0f, 0f));
        Add(LEG_FR, Vector3.Zero, new Vector3(_legSwingDegrees * _walk * s, 0f, 0f));
        Add(LEG_BL, Vector3.Zero, new Vector3(_legSwingDegrees * _walk * s, 0f, 0f));
        Add(TAIL, Vector3.Zero, new Vector3(0f, _tailDegrees * _walk * s, 0f));
        Add(HEAD, Vector3.Zero, new Vector3(0.25f * _swayDegrees * _walk * MathF.Sin(2f * _phase), 0f, 0f));

        // Sit: the figure drops and squashes, the legs come forward.
        if (_sit > 0f)
        {
            float wide = 1f + ((1f - _sitSquash) * 0.5f * _sit);
            Scale(MODEL, new Vector3(wide, 1f - ((1f - _sitSquash) * _sit), wide));
            Add(MODEL, new Vector3(0f, -_sitDrop * _sit, 0f), Vector3.Zero);
            Add(LEG_L, Vector3.Zero, new Vector3(-80f * _sit, 0f, 0f));
            Add(LEG_R, Vector3.Zero, new Vector3(-80f * _sit, 0f, 0f));
        }

        ref ActionRun eat = ref _actions[(int)EAction.EAT];
        if (eat._time >= 0f)
        {
            // The neck goes down to the ground and stays there; the head nods twice a cycle, munching.
            float u = Cycle(eat);
            float lower = _eatLowerDegrees * Envelope(eat);
            Add(_target[NECK] >= 0 ? NECK : HEAD, Vector3.Zero, new Vector3(lower, 0f, 0f));
            Add(HEAD, Vector3.Zero, new Vector3(_nodDegrees * 0.5f * (1f - MathF.Cos(2f * TWO_PI * u)), 0f, 0f));
        }

        ref ActionRun perform = ref _actions[(int)EAction.PERFORM];
        if (perform._time >= 0f) ComposePerform(Cycle(perform));

        ref ActionRun cheer = ref _actions[(int)EAction.CHEER];
        if (cheer._time >= 0f)
        {
            float u = Cycle(cheer);
            float raise = Envelope(cheer);
            Add(MODEL, new Vector3(0f, _cheerHeight * raise * MathF.Abs(MathF.Sin(TWO_PI * u)), 0f), Vector3.Zero);
            Add(ARM_L, Vector3.Zero, new Vector3(0f, 0f, -160f * raise));
            Add(ARM_R, Vector3.Zero, new Vector3(0f, 0f, 160f * raise));
        }

        ref ActionRun wave = ref _actions[(int)EAction.WAVE];
        if (wave._time >= 0f)
        {
            float u = Cycle(wave);
            float raise = Envelope(wave);
            float side = _waveDegrees * raise * MathF.Sin(2f * TWO_PI * u);
            // Without an arm the head says hello.
            if (_target[ARM_R] >= 0) Add(ARM_R, Vector3.Zero, new Vector3(0f, 0f, (140f * raise) + side));
            else Add(HEAD, Vector3.Zero, new Vector3(0f, 0f, side));
        }

        ref ActionRun pump = ref _actions[(int)EAction.CHEER_ONE_HAND];
        if (pump._time >= 0f)
        {
            // The left arm shoots up and pumps twice (the right one may be waving), with a small hop.
            float u = Cycle(pump);
            float raise = Envelope(pump);
            float beat = MathF.Abs(MathF.Sin(2f * MathF.PI * u));
            Add(ARM_L, Vector3.Zero, new Vector3(0f, 0f, -raise * (150f + (20f * beat))));
            Add(MODEL, new Vector3(0f, _cheerHeight * raise * beat, 0f), Vector3.Zero);
            Add(HEAD, Vector3.Zero, new Vector3(-10f * raise, 0f, 0f));
        }
    }

    private void ComposePerform(float u)
    {
        switch (_performVariant)
        {
            case EPerform.REAR_UP:
            {
                // Up on the hind feet, front legs paddling and the head thrown back, then down again.
                float up = SmoothStep(MathUtil.Clamp01(u / 0.3f)) * SmoothStep(MathUtil.Clamp01((1f - u) / 0.3f));
                float angle = -_rearDegrees * up;
                int m = _target[MODEL];
                if (m >= 0)
                {
                    // Tip about the hind feet, not the model's middle, so they stay on the ground.
                    var pivot = new Vector3(0f, 0f, -_rearPivotBack);
                    Vector3 moved = Vector3.Transform(pivot, MathUtil.FromEulerDegrees(angle, 0f, 0f));
                    Add(MODEL, Vector3.Transform(pivot - moved, _restRotation[m]), new Vector3(angle, 0f, 0f));
                }
                float paddle = 20f * MathF.Sin(3f * TWO_PI * u);
                Add(LEG_FL, Vector3.Zero, new Vector3(up * (-50f + paddle), 0f, 0f));
                Add(LEG_FR, Vector3.Zero, new Vector3(up * (-50f - paddle), 0f, 0f));
                Add(LEG_BL, Vector3.Zero, new Vector3(-angle, 0f, 0f));
                Add(LEG_BR, Vector3.Zero, new Vector3(-angle, 0f, 0f));
                // Two-legged figures flap instead.
                Add(ARM_L, Vector3.Zero, new Vector3(0f, 0f, -up * (60f + paddle)));
                Add(ARM_R, Vector3.Zero, new Vector3(0f, 0f, up * (60f + paddle)));
                Add(HEAD, Vector3.Zero, new Vector3(-15f * up, 0f, 0f));
                Add(TAIL, Vector3.Zero, new Vector3(-20f * up, 0f, 0f));
                break;
            }
            case EPerform.WIGGLE:
            {
                // A dance on the spot: the whole figure rocks side to side on its feet, the body twists
                // against it, the tail and head go the other way, three beats a cycle.
                float amount = MathF.Sin(MathF.PI * u);
                float beat = MathF.Sin(3f * TWO_PI * u);
                Add(MODEL, new Vector3(0f, 0.15f * _hopHeight * MathF.Abs(beat) * amount, 0f), new Vector3(0f, 0f, _wiggleDegrees * amount * beat));
                Add(BODY, Vector3.Zero, new Vector3(0f, -_wiggleDegrees * amount * beat, 0f));
                Add(HEAD, Vector3.Zero, new Vector3(0f, 0f, -_wiggleDegrees * amount * beat));
                Add(TAIL, Vector3.Zero, new Vector3(0f, 2f * _tailDegrees * amount * MathF.Sin(6f * TWO_PI * u), 0f));
                Add(ARM_L, Vector3.Zero, new Vector3(0f, 0f, -40f * amount));
                Add(ARM_R, Vector3.Zero, new Vector3(0f, 0f, 40f * amount));
                break;
            }
            default:
            {
                float spin = 360f * SmoothStep(u);
                Add(MODEL, new Vector3(0f, _hopHeight * MathF.Sin(MathF.PI * u), 0f), new Vector3(0f, spin, 0f));
                // Legs tuck up in the air.
                float tuck = 30f * MathF.Sin(MathF.PI * u);
                Add(LEG_FL, Vector3.Zero, new Vector3(-tuck, 0f, 0f));
                Add(LEG_FR, Vector3.Zero, new Vector3(-tuck, 0f, 0f));
                Add(LEG_BL, Vector3.Zero, new Vector3(tuck, 0f, 0f));
                Add(LEG_BR, Vector3.Zero, new Vector3(tuck, 0f, 0f));
                break;
            }
        }
    }

    private static float Cycle(in ActionRun a)
    {
        float u = a._time / a._cycle;
        return u - MathF.Floor(u);
    }

    /// <summary>Raises ease in at the start and, once released, out before the end; 1 between.</summary>
    private static float Envelope(in ActionRun a)
    {
        const float RAMP = 0.2f;
        float e = MathUtil.Clamp01(a._time / RAMP);
        if (!a._held) e = MathF.Min(e, MathUtil.Clamp01((a._end - a._time) / RAMP));
        return SmoothStep(e);
    }

    private static float SmoothStep(float t) => t * t * (3f - (2f * t));

    private void Add(int part, Vector3 offset, Vector3 euler)
    {
        int t = _target[part];
        if (t < 0) return;
        _offset[t] += offset;
        _euler[t] += euler;
    }

    private void Scale(int part, Vector3 factor)
    {
        int t = _target[part];
        if (t >= 0) _scale[t] *= factor;
    }

    private void Write()
    {
        for (int i = 0; i < PART_COUNT; i++)
        {
            Transform? p = _parts[i];
            if (p == null || p._pSceneObject._pIsDestroyed) continue;
            // A part this frame leaves where it was is not written: each write dirties the part's subtree.
            Vector3 position = _restPosition[i] + _offset[i];
            if (p._pLocalPosition != position) p._pLocalPosition = position;
            Quaternion rotation = _euler[i] == Vector3.Zero ? _restRotation[i] : _restRotation[i] * MathUtil.FromEulerDegrees(_euler[i]);
            if (p._pLocalRotation != rotation) p._pLocalRotation = rotation;
            Vector3 scale = _restScale[i] * _scale[i];
            if (p._pLocalScale != scale) p._pLocalScale = scale;
        }
    }

    private void WriteRest()
    {
        for (int i = 0; i < PART_COUNT; i++)
        {
            Transform? p = _parts[i];
            if (p == null || p._pSceneObject._pIsDestroyed) continue;
            p._pLocalPosition = _restPosition[i];
            p._pLocalRotation = _restRotation[i];
            p._pLocalScale = _restScale[i];
        }
        _atRest = true;
    }

    /// <summary>Back to the rest pose with nothing playing, as if the character had just arrived.</summary>
    private void Stop()
    {
        WriteRest();
        _walk = 0f;
        _phase = 0f;
        _sit = 0f;
        _pSpeed = 0f;
        for (int i = 0; i < ACTION_COUNT; i++) _actions[i]._time = -1f;
    }

    // ---- set-up ------------------------------------------------------------------------------

    private void FindParts()
    {
        _parts[MODEL] = FindPart(_modelPart);
        _parts[BODY] = FindPart(_bodyPart);
        _parts[HEAD] = FindPart(_headPart);
        _parts[LEG_L] = FindPart(_leftLegPart);
        _parts[LEG_R] = FindPart(_rightLegPart);
        _parts[ARM_L] = FindPart(_leftArmPart);
        _parts[ARM_R] = FindPart(_rightArmPart);
        _parts[NECK] = FindPart(_neckPart);
        _parts[LEG_FL] = FindPart(_frontLeftLegPart);
        _parts[LEG_FR] = FindPart(_frontRightLegPart);
        _parts[LEG_BL] = FindPart(_backLeftLegPart);
        _parts[LEG_BR] = FindPart(_backRightLegPart);
        _parts[TAIL] = FindPart(_tailPart);
        bool any = false;
        for (int i = 0; i < PART_COUNT; i++)
        {
            _target[i] = _parts[i] != null ? i : -1;
            any |= _parts[i] != null;
        }
        // The same transform named twice moves once, with both offsets.
        for (int i = 0; i < PART_COUNT; i++)
        {
            for (int j = 0; j < i; j++)
            {
                if (_parts[i] != null && ReferenceEquals(_parts[i], _parts[j]))
                {
                    _parts[i] = null;
                    _target[i] = j;
                }
            }
        }
        if (_target[MODEL] < 0) _target[MODEL] = _target[BODY];
        if (!any) Log.Warning(LOG_TAG + "'" + _pName + "' has none of the parts it moves ('" + _bodyPart + "', '" + _headPart + "', '" + _leftLegPart + "', '" + _frontLeftLegPart + "', ...); it stands still");
        for (int i = 0; i < ACTION_COUNT; i++) _actions[i]._time = -1f;
    }

    private void CaptureRest()
    {
        for (int i = 0; i < PART_COUNT; i++)
        {
            Transform? p = _parts[i];
            if (p == null) continue;
            _restPosition[i] = p._pLocalPosition;
            _restRotation[i] = p._pLocalRotation;
            _restScale[i] = p._pLocalScale;
        }
        _atRest = true;
    }

    private static Transform? FindBelow(Transform t, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < t._pChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c._pSceneObject._pName == name) return c;
        }
        for (int i = 0; i < t._pChildCount; i++)
        {
            Transform? found = FindBelow(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Rates, lengths and cycles must be positive, or the walk divides by nothing; bad ones take their default.</summary>
    private void Sanitise()
    {
        _fullSpeed = Positive(_fullSpeed, 5f, nameof(_fullSpeed));
        _strideLength = Positive(_strideLength, 1.6f, nameof(_strideLength));
        _blendRate = Positive(_blendRate, 5f, nameof(_blendRate));
        _actions[(int)EAction.EAT]._cycle = _eatSeconds = Positive(_eatSeconds, 1.2f, nameof(_eatSeconds));
        _actions[(int)EAction.PERFORM]._cycle = _performSeconds = Positive(_performSeconds, 1f, nameof(_performSeconds));
        _actions[(int)EAction.CHEER]._cycle = _cheerSeconds = Positive(_cheerSeconds, 1f, nameof(_cheerSeconds));
        _actions[(int)EAction.WAVE]._cycle = _waveSeconds = Positive(_waveSeconds, 1.2f, nameof(_waveSeconds));
        _actions[(int)EAction.CHEER_ONE_HAND]._cycle = _cheerOneHandSeconds = Positive(_cheerOneHandSeconds, 0.9f, nameof(_cheerOneHandSeconds));
        if (!float.IsFinite(_stillSpeed) || _stillSpeed < 0f)
        {
            Log.Warning(LOG_TAG + "'" + _pName + "': _stillSpeed " + _stillSpeed + " must be zero or more; using 0.05");
            _stillSpeed = 0.05f;
        }
    }

    private float Positive(float value, float fallback, string field)
    {
        if (float.IsFinite(value) && value > 0f) return value;
        Log.Warning(LOG_TAG + "'" + _pName + "': " + field + " " + value + " must be a positive number; using " + fallback);
        return fallback;
    }
}

/// <summary>
/// The main camera's view for this frame, worked out once and shared by every culled figure: a test
/// of a sphere against it costs a few multiplies. No camera, no culling.
/// </summary>
internal static class MotionCullView
{
    private static int _frame = -1;
    private static Engine? _engine;
    private static Camera? _camera;
    private static Matrix4x4 _view;
    private static float _tanHalfX, _tanHalfY, _secHalfX, _secHalfY, _near, _far, _pixelsPerUnitAtOne;

    static MotionCullView()
    {
        StaticServices.Register(static () =>
        {
            _frame = -1;
            _engine = null;
            _camera = null;
        });
    }

    public static bool Sees(Vector3 root, float radius)
    {
        int frame = Time._pFrameCount;
        Engine? engine = Engine._pCurrent;
        if (frame != _frame || engine != _engine)
        {
            _frame = frame;
            _engine = engine;
            Capture();
        }
        if (_camera == null) return true;
        Vector3 v = Vector3.Transform(root + new Vector3(0f, radius, 0f), _view);
        if (v.Z < _near - radius || v.Z > _far + radius) return false;
        if (MathF.Abs(v.X) > (v.Z * _tanHalfX) + (radius * _secHalfX)) return false;
        if (MathF.Abs(v.Y) > (v.Z * _tanHalfY) + (radius * _secHalfY)) return false;
        // Right in front (or around) the eye it is big, whatever the division says.
        if (v.Z <= radius) return true;
        return radius * _pixelsPerUnitAtOne / v.Z >= ProceduralMotion.CULL_MIN_PIXELS;
    }

    private static void Capture()
    {
        Camera? camera = Camera._pMain;
        _camera = camera;
        if (camera == null) return;
        _view = camera.GetViewMatrix();
        Vector2 size = Camera._pScreenSize;
        float aspect = size.Y > 0f ? size.X / size.Y : 1f;
        float fov = Math.Clamp(camera._fieldOfView, 1f, 179f);
        _tanHalfY = MathF.Tan(fov * MathUtil.DEG2RAD * 0.5f);
        _tanHalfX = _tanHalfY * aspect;
        _secHalfY = MathF.Sqrt(1f + (_tanHalfY * _tanHalfY));
        _secHalfX = MathF.Sqrt(1f + (_tanHalfX * _tanHalfX));
        _near = camera._nearClip;
        _far = camera._farClip;
        _pixelsPerUnitAtOne = 0.5f * size.Y / _tanHalfY;
    }
}
