using System.Diagnostics;
using System.Globalization;
using PondraEngine;
using PondraEngine.Synth;
using Tilezoo.Platform;
using static PondraEngine.Synth.Oscillator;

/// <summary>
/// The zoo's sounds, all synthesised here: every effect the zoo plays and its music, with the mixer
/// they play through and each group's settings (level, pitch, output, spatial blend, pool priority).
/// The clips are rendered once per process and shared (they never change), in the background from
/// <see cref="StartRendering"/> on or when first asked for; each <see cref="CreateSoundData"/> makes a
/// fresh mixer and groups over them.
/// </summary>
public static class ZooSoundBank
{
    public const string LOG_TAG = "[ZooSoundBank] ";

    public const string MUSIC = "MUSIC";
    public const string COIN = "COIN";
    public const string NOCK = "NOCK";
    public const string TILE_UNLOCK = "TILE_UNLOCK";
    public const string UPGRADE = "UPGRADE";
    public const string FOOT_STEP = "FOOT_STEP";
    public const string HOOVER_START = "HOOVER_START";
    public const string HOOVER_RUNNING = "HOOVER_RUNNING";
    public const string HOOVER_STOP = "HOOVER_STOP";
    public const string PICK_UP = "PICK_UP";
    public const string BIN = "BIN";
    public const string FART = "FART";
    public const string INTERACT = "INTERACT";
    public const string CLEANER_UNLOCK = "CLEANER_UNLOCK";
    public const string POP = "POP";

    /// <summary>Every effect id the zoo plays.</summary>
    public static readonly string[] SOUND_EFFECT_IDS =
    {
        TILE_UNLOCK, NOCK, FOOT_STEP, PICK_UP, BIN, COIN, POP, CLEANER_UNLOCK, INTERACT,
        HOOVER_START, HOOVER_RUNNING, HOOVER_STOP, FART, UPGRADE,
    };

    /// <summary>Every music id the zoo plays.</summary>
    public static readonly string[] MUSIC_IDS = { MUSIC };

    public const int SAMPLE_RATE = AudioSystem.DEFAULT_SAMPLE_RATE;

    /// <summary>Seconds of the hoover's running loop.</summary>
    public const float HOOVER_LOOP_SECONDS = 2f;

    /// <summary>The hoover motor's note, shared by start, loop and stop so they join up.</summary>
    public const float HOOVER_HZ = 150f;

    public const float MUSIC_BPM = 120f;
    public const int MUSIC_BARS = 16;

    /// <summary>The mixer's group names.</summary>
    public const string GROUP_MUSIC = "Music";
    public const string GROUP_MUSIC1 = "Music1";
    public const string GROUP_MUSIC2 = "Music2";
    public const string GROUP_SFX = "SFX";
    public const string GROUP_SFX_GUI = "SFXGUI";
    public const string GROUP_SFX_GAME = "SFXGame";

    private enum EOutput
    {
        GUI = 0,
        GAME = 1,
    }

    /// <summary>One effect group's settings: the table below is the place to tune them.</summary>
    private readonly record struct EffectSettings(string _id, EOutput _output, float _volume, float _pitch, float _pitchRange, float _space, int _priority, float _minDistance = 1f, float _maxDistance = 500f);

    // Interface feedback goes to the GUI group, the world's sounds to the game group (which the game
    // can fade as a whole). Higher priority wins a full pool: rewards over footsteps.
    private static readonly EffectSettings[] EFFECTS =
    {
        new(COIN, EOutput.GUI, 0.8f, 1f, 0f, 0f, 6),
        new(NOCK, EOutput.GUI, 0.55f, 1f, 0.04f, 0f, 2),
        new(TILE_UNLOCK, EOutput.GUI, 0.9f, 1f, 0f, 0f, 8),
        new(UPGRADE, EOutput.GUI, 0.9f, 1f, 0f, 0f, 8),
        new(CLEANER_UNLOCK, EOutput.GUI, 0.9f, 1f, 0f, 0f, 8),
        new(FOOT_STEP, EOutput.GAME, 0.45f, 1f, 0.08f, 0f, 0),
        new(HOOVER_START, EOutput.GAME, 0.7f, 1f, 0f, 0f, 5),
        new(HOOVER_RUNNING, EOutput.GAME, 0.6f, 1f, 0f, 0f, 10),
        new(HOOVER_STOP, EOutput.GAME, 0.7f, 1f, 0f, 0f, 5),
        new(PICK_UP, EOutput.GAME, 0.75f, 1f, 0.06f, 0f, 3),
        new(BIN, EOutput.GAME, 0.85f, 1f, 0f, 0f, 4),
        // Heard from where the animal stands, but never lost across the zoo.
        new(FART, EOutput.GAME, 0.85f, 1f, 0.05f, 0.5f, 4, 12f, 120f),
        new(INTERACT, EOutput.GAME, 0.7f, 1f, 0.05f, 0f, 3),
        new(POP, EOutput.GAME, 0.6f, 1f, 0.08f, 0f, 1),
    };

    private const float MUSIC_VOLUME = 0.55f;

    private const int MUSIC_RENDER_THREADS = 2;

    private static readonly Lock _renderLock = new();
    private static Dictionary<string, AudioClip[]>? _clips;

    private static readonly SoundRenderQueue _queue = CreateQueue();

    /// <summary>
    /// A render of every clip of the bank of its own (the bank's is <see cref="_pQueue"/>), for comparing renders.
    /// The music first: it is the longest and the first heard; the rest in the order play asks for them.
    /// </summary>
    public static SoundRenderQueue CreateQueue() => new(new (string, Func<AudioClip[]>)[]
    {
        (MUSIC, static () => new[] { RenderMusic() }),
        (NOCK, static () => Variants(NOCK, 3, RenderNock)),
        (FOOT_STEP, static () => Variants(FOOT_STEP, 3, RenderFootStep)),
        (COIN, static () => new[] { RenderCoin() }),
        (TILE_UNLOCK, static () => new[] { RenderTileUnlock() }),
        (UPGRADE, static () => new[] { RenderUpgrade() }),
        (HOOVER_START, static () => new[] { RenderHooverStart() }),
        (HOOVER_RUNNING, static () => new[] { RenderHooverRunning() }),
        (HOOVER_STOP, static () => new[] { RenderHooverStop() }),
        (PICK_UP, static () => new[] { RenderPickUp() }),
        (BIN, static () => new[] { RenderBin() }),
        (FART, static () => Variants(FART, 2, RenderFart)),
        (INTERACT, static () => new[] { RenderInteract() }),
        (CLEANER_UNLOCK, static () => new[] { RenderCleanerUnlock() }),
        (POP, static () => Variants(POP, 3, RenderPop)),
    });

    /// <summary>Milliseconds the one render took on the thread that asked for all of it (0 before it has run).</summary>
    public static double _pRenderMilliseconds { get; private set; }

    /// <summary>The render of the zoo's clips: started in the background at launch, or rendered as they are asked for.</summary>
    public static SoundRenderQueue _pQueue => _queue;

    /// <summary>The clips of every id, rendered on first use.</summary>
    public static IReadOnlyDictionary<string, AudioClip[]> _pClips => Render();

    /// <summary>
    /// Starts rendering every clip on background threads, so the window and the scene come up meanwhile; what
    /// is asked for before it is ready waits for its own recipe or renders at once. Call it as early as possible.
    /// </summary>
    public static void StartRendering() => _queue.StartInBackground();

    /// <summary>Renders every clip once (taking part in a background render already going); later calls give the same clips.</summary>
    public static IReadOnlyDictionary<string, AudioClip[]> Render()
    {
        Dictionary<string, AudioClip[]>? clips = _clips;
        if (clips != null) return clips;
        lock (_renderLock)
        {
            if (_clips != null) return _clips;
            var watch = Stopwatch.StartNew();
            clips = _queue.RenderAll();
            _pRenderMilliseconds = watch.Elapsed.TotalMilliseconds;
            _clips = clips;
            return clips;
        }
    }

    /// <summary>The clips of <paramref name="id"/>, waiting for (or rendering) only that recipe when it is not ready.</summary>
    public static AudioClip[] Clips(string id) => _queue.Get(id);

    /// <summary>
    /// The zoo's sound data over the rendered clips: a new mixer (Master → Music → Music1, Music2;
    /// Master → SFX → SFXGUI, SFXGame, with the exposed volume parameters), one music group and every
    /// effect group. The groups take their clips when first played (so a facade can start before the
    /// render is done) from <paramref name="queue"/>, the bank's own when none, and register them by name
    /// with <see cref="AudioClips"/> then.
    /// </summary>
    public static SoundFacadeSoundData CreateSoundData(SoundRenderQueue? queue = null)
    {
        queue ??= _queue;
        var mixer = new AudioMixer("ZooMixer");
        AudioMixerGroup music = mixer.AddGroup(GROUP_MUSIC);
        AudioMixerGroup music1 = mixer.AddGroup(GROUP_MUSIC1, music);
        AudioMixerGroup music2 = mixer.AddGroup(GROUP_MUSIC2, music);
        AudioMixerGroup sfx = mixer.AddGroup(GROUP_SFX);
        AudioMixerGroup gui = mixer.AddGroup(GROUP_SFX_GUI, sfx);
        AudioMixerGroup game = mixer.AddGroup(GROUP_SFX_GAME, sfx);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MASTER, mixer._pMaster);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MUSIC_MASTER, music);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MUSIC1, music1);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_MUSIC2, music2);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_SFX_MASTER, sfx);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_SFX_GUI, gui);
        mixer.ExposeVolume(SoundFacade.MIXER_PARAM_VOL_SFX_GAME, game);

        var effects = new SoundFacadeSoundEffectInfo[EFFECTS.Length];
        for (int i = 0; i < EFFECTS.Length; i++)
        {
            EffectSettings e = EFFECTS[i];
            effects[i] = new SoundFacadeSoundEffectInfo
            {
                soundGroupName = e._id,
                audioClipSource = ClipSource(queue, e._id),
                mixer = e._output == EOutput.GUI ? gui : game,
                poolPriority = e._priority,
                volume = e._volume,
                pitch = e._pitch,
                pitchRandomRange = e._pitchRange,
                space = e._space,
                minDistance = e._minDistance,
                maxDistance = e._maxDistance,
            };
        }
        return new SoundFacadeSoundData
        {
            _mixer = mixer,
            _musicTrack1 = music1,
            _musicTrack2 = music2,
            _music = new[] { new SoundFacadeMusicInfo { musicGroupName = MUSIC, audioClipSource = ClipSource(queue, MUSIC), volume = MUSIC_VOLUME } },
            _soundEffects = effects,
        };
    }

    /// <summary>Gives the zoo's sound to a facade (before or after it has started).</summary>
    public static void RegisterWith(SoundFacade? facade)
    {
        if (facade == null)
        {
            Log.Error(LOG_TAG + "No sound facade to register the zoo's sounds with");
            return;
        }
        facade.SetSoundData(CreateSoundData());
    }

    // ---- helpers -----------------------------------------------------------------------------

    // Called on the main thread, where the clip registry lives.
    private static Func<AudioClip[]?> ClipSource(SoundRenderQueue queue, string id) => () =>
    {
        AudioClip[] set = queue.Get(id);
        for (int i = 0; i < set.Length; i++) AudioClips.Register(set[i]);
        return set;
    };

    private static AudioClip[] Variants(string id, int count, Func<string, int, AudioClip> render)
    {
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++) clips[i] = render(id + "_" + (i + 1).ToString(CultureInfo.InvariantCulture), i);
        return clips;
    }

    /// <summary>A soft start and end, then the peak set: one-shots never click and never clip.</summary>
    private static AudioClip Finish(SynthBuffer b, string name, float peakDb)
    {
        b.TrimSilence();
        b.FadeIn(0.002f);
        b.FadeOut(0.008f);
        b.NormalizePeak(peakDb);
        return b.ToClip(name) ?? throw new InvalidOperationException(LOG_TAG + "clip '" + name + "' could not be made");
    }

    private static Tone Pluck(EWaveform wave, float hz, float decay, float gain, float attack = 0.003f) => new()
    {
        _waveform = wave,
        _pitch = Sweep.Constant(hz),
        _envelope = Envelope.Pluck(decay, attack),
        _gate = attack + decay,
        _gain = gain,
    };

    private static Tone Noise(float decay, float gain, SynthFilter.EMode filter, float cutoff, float resonance = 0.707f, uint seed = 7) => new()
    {
        _waveform = EWaveform.NOISE,
        _envelope = Envelope.Pluck(decay, 0.002f),
        _gate = decay + 0.002f,
        _gain = gain,
        _filter = filter,
        _cutoff = Sweep.Constant(cutoff),
        _resonance = resonance,
        _seed = seed,
    };

    /// <summary>A note name such as "C5", "F#4" or "Bb3" as a frequency (A4 = 440 Hz).</summary>
    public static float NoteHz(string note)
    {
        int semitone = note[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException("note " + note) };
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        int octave = int.Parse(note.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture);
        int midi = ((octave + 1) * 12) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    // ---- effects -----------------------------------------------------------------------------

    /// <summary>Two bright tones up a fourth: the coin everybody knows.</summary>
    private static AudioClip RenderCoin()
    {
        var b = new SynthBuffer(0.6f);
        var first = new Tone
        {
            _waveform = EWaveform.SQUARE,
            _pitch = Sweep.Constant(NoteHz("B5")),
            _envelope = new Envelope(0.002f, 0.04f, 0.7f, 0.015f),
            _gate = 0.07f,
            _gain = 0.35f,
            _filter = SynthFilter.EMode.LOWPASS,
            _cutoff = Sweep.Constant(5000f),
        };
        first.Render(b, 0f);
        Tone second = first.Clone();
        second._pitch = Sweep.Constant(NoteHz("E6"));
        second._envelope = new Envelope(0.002f, 0.35f, 0f, 0.03f);
        second._gate = 0.36f;
        second.Render(b, 0.07f);
        Pluck(EWaveform.SINE, NoteHz("B5"), 0.08f, 0.3f).Render(b, 0f);
        Pluck(EWaveform.SINE, NoteHz("E6"), 0.4f, 0.3f).Render(b, 0.07f);
        return Finish(b, COIN, -4f);
    }

    /// <summary>A short wooden tick; it repeats fast while coins go into a tile, so it stays small.</summary>
    private static AudioClip RenderNock(string name, int variant)
    {
        float scale = variant switch { 0 => 1f, 1 => 0.94f, _ => 1.07f };
        var b = new SynthBuffer(0.1f);
        new Tone
        {
            _pitch = new Sweep(1400f * scale, 700f * scale, 0.03f),
            _envelope = Envelope.Pluck(0.05f, 0.001f),
            _gate = 0.051f,
            _gain = 0.6f,
        }.Render(b, 0f);
        Pluck(EWaveform.TRIANGLE, 2100f * scale, 0.02f, 0.2f, 0.001f).Render(b, 0f);
        Noise(0.012f, 0.3f, SynthFilter.EMode.BANDPASS, 3000f * scale, 2f, (uint)(11 + variant)).Render(b, 0f);
        return Finish(b, name, -6f);
    }

    /// <summary>A rising bell arpeggio over a soft thump: the land opens up.</summary>
    private static AudioClip RenderTileUnlock()
    {
        var b = new SynthBuffer(1.1f);
        string[] notes = { "C6", "E6", "G6", "C7" };
        for (int i = 0; i < notes.Length; i++)
        {
            Tone bell = Pluck(EWaveform.SINE, NoteHz(notes[i]), i == notes.Length - 1 ? 0.7f : 0.45f, 0.35f);
            bell._overtoneRatio = 2.76f;
            bell._overtoneMix = 0.3f;
            bell._overtoneDecay = 0.12f;
            bell.Render(b, i * 0.07f);
        }
        new Tone
        {
            _pitch = new Sweep(130f, 65f, 0.2f),
            _envelope = Envelope.Pluck(0.25f, 0.004f),
            _gate = 0.254f,
            _gain = 0.45f,
        }.Render(b, 0f);
        Tone shimmer = Noise(0.35f, 0.05f, SynthFilter.EMode.HIGHPASS, 6500f, 0.707f, 23);
        shimmer._envelope = new Envelope(0.05f, 0.3f, 0f, 0.02f);
        shimmer._gate = 0.35f;
        shimmer.Render(b, 0.2f);
        return Finish(b, TILE_UNLOCK, -3f);
    }

    /// <summary>A quick climbing arpeggio on a rising sweep, capped by a sparkle: the pen got better.</summary>
    private static AudioClip RenderUpgrade()
    {
        var b = new SynthBuffer(1.1f);
        string[] notes = { "C5", "E5", "G5", "C6", "E6", "G6" };
        for (int i = 0; i < notes.Length; i++)
        {
            Tone n = Pluck(EWaveform.SQUARE, NoteHz(notes[i]), 0.12f, 0.22f);
            n._filter = SynthFilter.EMode.LOWPASS;
            n._cutoff = Sweep.Constant(4000f);
            n._duty = 0.35f;
            n.Render(b, i * 0.06f);
        }
        new Tone
        {
            _waveform = EWaveform.TRIANGLE,
            _pitch = new Sweep(NoteHz("C4"), NoteHz("C6"), 0.4f),
            _envelope = new Envelope(0.02f, 0.45f, 0f, 0.03f),
            _gate = 0.47f,
            _gain = 0.3f,
        }.Render(b, 0f);
        Tone sparkle = Pluck(EWaveform.SINE, NoteHz("C7"), 0.5f, 0.3f);
        sparkle._overtoneRatio = 2.76f;
        sparkle._overtoneMix = 0.25f;
        sparkle._overtoneDecay = 0.1f;
        sparkle.Render(b, 0.36f);
        Pluck(EWaveform.SINE, NoteHz("G6"), 0.45f, 0.18f).Render(b, 0.36f);
        return Finish(b, UPGRADE, -3f);
    }

    /// <summary>A small brass-like fanfare with a held, wavering top note: someone joined the team.</summary>
    private static AudioClip RenderCleanerUnlock()
    {
        var b = new SynthBuffer(1.2f);
        var horn = new Tone
        {
            _waveform = EWaveform.SQUARE,
            _duty = 0.25f,
            _envelope = new Envelope(0.004f, 0.08f, 0.5f, 0.05f),
            _gate = 0.08f,
            _gain = 0.25f,
            _filter = SynthFilter.EMode.LOWPASS,
            _cutoff = Sweep.Constant(3500f),
        };
        string[] notes = { "G5", "B5", "D6" };
        for (int i = 0; i < notes.Length; i++)
        {
            Tone n = horn.Clone();
            n._pitch = Sweep.Constant(NoteHz(notes[i]));
            n.Render(b, i * 0.09f);
        }
        Tone top = horn.Clone();
        top._pitch = Sweep.Constant(NoteHz("G6"));
        top._envelope = new Envelope(0.006f, 0.15f, 0.6f, 0.35f);
        top._gate = 0.45f;
        top._vibratoRate = 5.5f;
        top._vibratoDepth = 0.15f;
        top.Render(b, 0.27f);
        string[] under = { "B5", "D6" };
        for (int i = 0; i < under.Length; i++)
        {
            new Tone
            {
                _waveform = EWaveform.TRIANGLE,
                _pitch = Sweep.Constant(NoteHz(under[i])),
                _envelope = new Envelope(0.01f, 0.2f, 0.5f, 0.35f),
                _gate = 0.45f,
                _gain = 0.15f,
            }.Render(b, 0.27f);
        }
        Tone shimmer = Noise(0.5f, 0.04f, SynthFilter.EMode.HIGHPASS, 7000f, 0.707f, 31);
        shimmer.Render(b, 0.27f);
        return Finish(b, CLEANER_UNLOCK, -3f);
    }

    /// <summary>A soft thud of a boot on grass; three versions so a walk does not sound like a machine.</summary>
    private static AudioClip RenderFootStep(string name, int variant)
    {
        var b = new SynthBuffer(0.16f);
        Tone scuff = Noise(0.08f, 0.8f, SynthFilter.EMode.LOWPASS, 900f, 0.9f, (uint)(41 + variant));
        scuff._cutoff = new Sweep(900f + (variant * 120f), 300f, 0.08f);
        scuff.Render(b, 0f);
        new Tone
        {
            _pitch = new Sweep(110f + (variant * 8f), 60f, 0.06f),
            _envelope = Envelope.Pluck(0.07f, 0.003f),
            _gate = 0.073f,
            _gain = 0.5f,
        }.Render(b, 0f);
        return Finish(b, name, -8f);
    }

    /// <summary>The hoover's motor spinning up to its running note, then settling into the running loop.</summary>
    private static AudioClip RenderHooverStart()
    {
        const float spinUp = 0.45f, held = 0.85f, release = 0.5f;
        var b = new SynthBuffer(held + release + 0.05f);
        var env = new Envelope(0.08f, 0f, 1f, release);
        Motor(new Sweep(HOOVER_HZ * 0.35f, HOOVER_HZ, spinUp), new Sweep(350f, 1800f, spinUp), new Sweep(500f, 3000f, spinUp), env, held, 0f).ForEach(t => t.Render(b, 0f));
        return Finish(b, HOOVER_START, -4f);
    }

    /// <summary>
    /// The running hoover: motor, airflow and whine, all repeating exactly every loop (whole cycles,
    /// noise that repeats), rendered past its start-up and cut to one loop, so the seam cannot be heard.
    /// </summary>
    private static AudioClip RenderHooverRunning()
    {
        const float preRoll = 0.5f, fade = 0.05f;
        var b = new SynthBuffer(preRoll + HOOVER_LOOP_SECONDS + fade + 0.05f);
        var env = new Envelope(0.01f, 0f, 1f, 0.01f);
        float gate = b._pSeconds;
        foreach (Tone t in Motor(Sweep.Constant(HOOVER_HZ), Sweep.Constant(1800f), Sweep.Constant(3000f), env, gate, HOOVER_LOOP_SECONDS))
        {
            t.Render(b, 0f);
        }
        SynthBuffer loop = b.Slice(preRoll, HOOVER_LOOP_SECONDS + fade);
        loop.CrossfadeIntoLoop(HOOVER_LOOP_SECONDS, fade, equalPower: false);
        loop.NormalizePeak(-4f);
        return loop.ToClip(HOOVER_RUNNING)!;
    }

    /// <summary>The motor winding down and the air dying away.</summary>
    private static AudioClip RenderHooverStop()
    {
        const float spinDown = 0.6f;
        var b = new SynthBuffer(spinDown + 0.1f);
        var env = new Envelope(0.004f, spinDown, 0f, 0.03f);
        Motor(new Sweep(HOOVER_HZ, HOOVER_HZ * 0.3f, spinDown), new Sweep(1800f, 250f, spinDown), new Sweep(3000f, 300f, spinDown), env, spinDown, 0f).ForEach(t => t.Render(b, 0f));
        return Finish(b, HOOVER_STOP, -4f);
    }

    /// <summary>The hoover's three layers: a filtered saw motor, airflow noise with a slow swell, and a thin whine.</summary>
    private static List<Tone> Motor(Sweep pitch, Sweep motorCutoff, Sweep airCutoff, Envelope env, float gate, float noiseLoop)
    {
        return new List<Tone>
        {
            new()
            {
                _waveform = EWaveform.SAW,
                _pitch = pitch,
                _vibratoRate = 3f,
                _vibratoDepth = 0.08f,
                _envelope = env,
                _gate = gate,
                _gain = 0.4f,
                _filter = SynthFilter.EMode.LOWPASS,
                _cutoff = motorCutoff,
                _resonance = 1.2f,
            },
            new()
            {
                _waveform = EWaveform.NOISE,
                _envelope = env,
                _gate = gate,
                _gain = 0.35f,
                _filter = SynthFilter.EMode.LOWPASS,
                _cutoff = airCutoff,
                _tremoloRate = 2f,
                _tremoloDepth = 0.15f,
                _noiseLoopSeconds = noiseLoop,
                _seed = 53,
            },
            new()
            {
                _pitch = pitch.Scaled(11f),
                _envelope = env,
                _gate = gate,
                _gain = 0.05f,
            },
        };
    }

    /// <summary>A rising slurp with a pop at the end: a dropping goes up the hose.</summary>
    private static AudioClip RenderPickUp()
    {
        var b = new SynthBuffer(0.3f);
        var env = new Envelope(0.01f, 0.14f, 0f, 0.02f);
        new Tone { _pitch = new Sweep(250f, 900f, 0.12f), _envelope = env, _gate = 0.15f, _gain = 0.6f }.Render(b, 0f);
        new Tone
        {
            _waveform = EWaveform.NOISE,
            _envelope = env,
            _gate = 0.15f,
            _gain = 0.35f,
            _filter = SynthFilter.EMode.BANDPASS,
            _cutoff = new Sweep(800f, 4000f, 0.12f),
            _resonance = 1.5f,
            _seed = 61,
        }.Render(b, 0f);
        new Tone { _pitch = new Sweep(900f, 1300f, 0.02f), _envelope = Envelope.Pluck(0.04f, 0.002f), _gate = 0.042f, _gain = 0.4f }.Render(b, 0.11f);
        return Finish(b, PICK_UP, -4f);
    }

    /// <summary>A bag landing in a bin: a low thunk, a rattle and the lid's ring.</summary>
    private static AudioClip RenderBin()
    {
        var b = new SynthBuffer(0.5f);
        new Tone { _pitch = new Sweep(90f, 45f, 0.15f), _envelope = Envelope.Pluck(0.2f, 0.003f), _gate = 0.203f, _gain = 0.8f }.Render(b, 0f);
        Noise(0.12f, 0.5f, SynthFilter.EMode.LOWPASS, 1500f, 1f, 71).Render(b, 0f);
        float[] ticks = { 0.05f, 0.1f, 0.16f };
        for (int i = 0; i < ticks.Length; i++) Noise(0.03f, 0.25f - (i * 0.065f), SynthFilter.EMode.BANDPASS, 2500f, 2f, (uint)(73 + i)).Render(b, ticks[i]);
        Tone lid = Pluck(EWaveform.SINE, 520f, 0.25f, 0.2f);
        lid._overtoneRatio = 2.4f;
        lid._overtoneMix = 0.4f;
        lid._overtoneDecay = 0.1f;
        lid.Render(b, 0.02f);
        return Finish(b, BIN, -3f);
    }

    /// <summary>
    /// A comic raspberry, more kazoo than body: a buzzing low pulse that flutters and sags, and (in
    /// one version) a squeaky little toot at the end.
    /// </summary>
    private static AudioClip RenderFart(string name, int variant)
    {
        float scale = variant == 0 ? 1f : 1.15f;
        var b = new SynthBuffer(0.65f);
        new Tone
        {
            _waveform = EWaveform.SQUARE,
            _duty = 0.3f,
            _pitch = new Sweep(95f * scale, 72f * scale, 0.45f, Sweep.ECurve.LINEAR),
            _vibratoRate = 9f,
            _vibratoDepth = 0.7f,
            _tremoloRate = 28f,
            _tremoloDepth = 0.7f,
            _envelope = new Envelope(0.015f, 0.1f, 0.8f, 0.12f),
            _gate = 0.38f,
            _gain = 0.7f,
            _filter = SynthFilter.EMode.LOWPASS,
            _cutoff = new Sweep(1100f, 600f, 0.4f),
            _resonance = 1.5f,
        }.Render(b, 0f);
        if (variant == 0)
        {
            new Tone
            {
                _waveform = EWaveform.SQUARE,
                _duty = 0.4f,
                _pitch = new Sweep(180f, 260f, 0.08f, Sweep.ECurve.EASE_OUT),
                _envelope = Envelope.Pluck(0.1f, 0.005f),
                _gate = 0.105f,
                _gain = 0.35f,
                _filter = SynthFilter.EMode.LOWPASS,
                _cutoff = Sweep.Constant(1200f),
            }.Render(b, 0.4f);
        }
        return Finish(b, name, -4f);
    }

    /// <summary>A springy boing: the keeper bumped into an animal.</summary>
    private static AudioClip RenderInteract()
    {
        var b = new SynthBuffer(0.35f);
        var boing = new Tone
        {
            _waveform = EWaveform.TRIANGLE,
            _pitch = new Sweep(420f, 700f, 0.1f, Sweep.ECurve.EASE_OUT),
            _vibratoRate = 14f,
            _vibratoDepth = 0.6f,
            _envelope = new Envelope(0.005f, 0.25f, 0f, 0.03f),
            _gate = 0.255f,
            _gain = 0.7f,
        };
        boing.Render(b, 0f);
        Tone low = boing.Clone();
        low._waveform = EWaveform.SINE;
        low._gain = 0.3f;
        low.Render(b, 0f, 0.5f);
        return Finish(b, INTERACT, -4f);
    }

    /// <summary>A bubble popping: a very quick upward blip.</summary>
    private static AudioClip RenderPop(string name, int variant)
    {
        float scale = variant switch { 0 => 1f, 1 => 0.9f, _ => 1.12f };
        var b = new SynthBuffer(0.12f);
        new Tone { _pitch = new Sweep(350f * scale, 1100f * scale, 0.035f), _envelope = new Envelope(0.002f, 0.06f, 0f, 0.01f), _gate = 0.062f, _gain = 0.7f }.Render(b, 0f);
        Noise(0.008f, 0.2f, SynthFilter.EMode.HIGHPASS, 2000f, 0.707f, (uint)(83 + variant)).Render(b, 0f);
        return Finish(b, name, -5f);
    }

    // ---- music -------------------------------------------------------------------------------

    // Sixteen bars at 120 beats a minute, 32 s. Chords by bar ("F|G": two beats each), and a melody
    // in eighth notes, two bars to a line: note and length, "-" a rest. Section A states the tune,
    // B answers it higher and turns back to C, so the loop comes round naturally.
    private static readonly string[] CHORDS =
    {
        "C", "Am", "F", "G", "C", "Am", "F|G", "C",
        "F", "G", "Em", "Am", "F", "G", "C", "G",
    };

    private static readonly string[] MELODY =
    {
        "E5:2 G5:2 A5:1 G5:1 E5:2  C5:2 D5:1 E5:1 -:4",
        "F5:2 A5:2 C6:1 A5:1 F5:2  G5:3 F5:1 E5:1 D5:1 -:2",
        "E5:2 G5:2 C6:2 B5:1 A5:1  A5:2 E5:2 C5:2 E5:2",
        "F5:2 A5:2 G5:2 B5:2  C6:4 -:4",
        "A5:1 G5:1 A5:2 C6:2 A5:2  G5:1 F5:1 G5:2 B5:2 D6:2",
        "E6:3 D6:1 B5:2 G5:2  A5:4 -:2 E5:2",
        "F5:2 A5:1 G5:1 F5:2 C5:2  D5:2 G5:2 B5:2 A5:1 B5:1",
        "C6:2 G5:2 E5:2 G5:2  D5:3 E5:1 F5:1 E5:1 D5:2",
    };

    private static (string Root, string Third, string Fifth) ChordTones(string chord) => chord switch
    {
        "C" => ("C", "E", "G"),
        "Am" => ("A", "C", "E"),
        "F" => ("F", "A", "C"),
        "G" => ("G", "B", "D"),
        "Em" => ("E", "G", "B"),
        _ => throw new FormatException("chord " + chord),
    };

    /// <summary>One note of the music: which recipe, when, at what pitch (a factor on the recipe's), how loud and how long held.</summary>
    private readonly record struct NoteEvent(Tone _tone, float _start, float _scale, float _gain, float _gate);

    /// <summary>
    /// A cheerful, light loop: soft pad chords, a marimba-like arpeggio, a round bass, a whistled
    /// melody with space to breathe, and gentle kick, rim and shaker. Stereo; what rings past the end
    /// folds back onto the start, so the loop has no seam.
    /// </summary>
    private static AudioClip RenderMusic()
    {
        float beat = 60f / MUSIC_BPM, eighth = beat / 2f, bar = beat * 4f;
        float length = MUSIC_BARS * bar;
        List<NoteEvent> events = ScoreMusic(beat, eighth, bar, length);

        // A tune repeats its notes, so each distinct note is rendered once (side by side: recipes are
        // only read) and laid in wherever it sounds. Two at a time: it renders while the game starts, and
        // more would take the cores the window and the scene need.
        var distinct = new Dictionary<NoteEvent, int>();
        var keys = new List<NoteEvent>();
        for (int i = 0; i < events.Count; i++)
        {
            NoteEvent key = events[i] with { _start = 0f };
            if (distinct.TryAdd(key, keys.Count)) keys.Add(key);
        }
        var rendered = new SynthBuffer[keys.Count];
        Parallel.For(0, keys.Count, new ParallelOptions { MaxDegreeOfParallelism = MUSIC_RENDER_THREADS }, k =>
        {
            NoteEvent e = keys[k];
            float gate = e._gate >= 0f ? e._gate : e._tone._gate;
            var note = new SynthBuffer(e._tone._envelope.Length(gate), SAMPLE_RATE, 2);
            e._tone.Render(note, 0f, e._scale, e._gain, e._gate);
            rendered[k] = note;
        });
        const float tail = 2f;
        var b = new SynthBuffer(length + tail, SAMPLE_RATE, 2);
        for (int i = 0; i < events.Count; i++)
        {
            NoteEvent e = events[i];
            b.Mix(rendered[distinct[e with { _start = 0f }]], e._start);
        }
        b.FoldIntoLoop(length);
        b.NormalizePeak(-3f);
        return b.ToClip(MUSIC)!;
    }

    private static List<NoteEvent> ScoreMusic(float beat, float eighth, float bar, float length)
    {
        var events = new List<NoteEvent>(1024);
        var pad = new Tone
        {
            _waveform = EWaveform.TRIANGLE,
            _detuneCents = 7f,
            _pitch = Sweep.Constant(1f),
            _envelope = new Envelope(0.35f, 0.5f, 0.7f, 0.6f),
            _gain = 0.05f,
            _filter = SynthFilter.EMode.LOWPASS,
            _cutoff = Sweep.Constant(1400f),
        };
        Tone padLeft = Panned(pad, -0.25f), padRight = Panned(pad, 0.25f);
        var marimba = new Tone
        {
            _pitch = Sweep.Constant(1f),
            _envelope = Envelope.Pluck(0.35f, 0.002f),
            _gate = 0.352f,
            _gain = 0.07f,
            _overtoneRatio = 4f,
            _overtoneMix = 0.25f,
            _overtoneDecay = 0.05f,
        };
        Tone marimbaLeft = Panned(marimba, -0.35f), marimbaRight = Panned(marimba, 0.35f);
        var bass = new Tone
        {
            _waveform = EWaveform.TRIANGLE,
            _pitch = Sweep.Constant(1f),
            _envelope = new Envelope(0.006f, 0.25f, 0.6f, 0.08f),
            _gain = 0.22f,
            _filter = SynthFilter.EMode.LOWPASS,
            _cutoff = Sweep.Constant(700f),
        };
        var whistle = new Tone
        {
            _waveform = EWaveform.TRIANGLE,
            _pitch = Sweep.Constant(1f),
            _vibratoRate = 5f,
            _vibratoDepth = 0.12f,
            _envelope = new Envelope(0.025f, 0.12f, 0.7f, 0.12f),
            _gain = 0.13f,
            _pan = 0.1f,
            _filter = SynthFilter.EMode.LOWPASS,
            _cutoff = Sweep.Constant(3500f),
        };
        var kick = new Tone { _pitch = new Sweep(150f, 50f, 0.08f), _envelope = Envelope.Pluck(0.18f, 0.002f), _gate = 0.182f, _gain = 0.35f };
        Tone rim = Noise(0.05f, 0.08f, SynthFilter.EMode.BANDPASS, 2200f, 1.5f, 97);
        Tone shaker = Noise(0.04f, 0.035f, SynthFilter.EMode.HIGHPASS, 6500f, 0.707f, 101);
        Tone shakerLeft = Panned(shaker, -0.2f), shakerRight = Panned(shaker, 0.3f);
        int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 1 };

        for (int barIndex = 0; barIndex < MUSIC_BARS; barIndex++)
        {
            float t0 = barIndex * bar;
            string[] halves = CHORDS[barIndex].Split('|');
            for (int h = 0; h < halves.Length; h++)
            {
                (string root, string third, string fifth) = ChordTones(halves[h]);
                float span = bar / halves.Length;
                float start = t0 + (h * span);

                // Pad: the triad held across its span.
                events.Add(new NoteEvent(padLeft, start, NoteHz(root + "4"), 1f, span * 0.9f));
                events.Add(new NoteEvent(padRight, start, NoteHz(third + "4"), 1f, span * 0.9f));
                events.Add(new NoteEvent(pad, start, NoteHz(fifth + "4"), 1f, span * 0.9f));

                // Arpeggio in eighths, swaying left and right.
                float[] arp = { NoteHz(root + "5"), NoteHz(third + "5"), NoteHz(fifth + "5"), NoteHz(root + "6") };
                int steps = (int)MathF.Round(span / eighth);
                for (int s = 0; s < steps; s++)
                {
                    events.Add(new NoteEvent(s % 2 == 0 ? marimbaLeft : marimbaRight, start + (s * eighth), arp[pattern[s % pattern.Length]], s % 4 == 0 ? 1f : 0.75f, -1f));
                }

                // Bass: root on the beat, a push before the next, the fifth on three.
                float rootHz = NoteHz(root + "2");
                events.Add(new NoteEvent(bass, start, rootHz, 1f, beat * 0.8f));
                if (halves.Length == 1)
                {
                    events.Add(new NoteEvent(bass, start + (beat * 1.5f), rootHz, 1f, eighth * 0.6f));
                    events.Add(new NoteEvent(bass, start + (beat * 2f), rootHz * 1.5f, 1f, beat * 0.8f));
                    events.Add(new NoteEvent(bass, start + (beat * 3.5f), rootHz * 2f, 1f, eighth * 0.6f));
                }
                else
                {
                    events.Add(new NoteEvent(bass, start + beat, rootHz * 1.5f, 1f, beat * 0.8f));
                }
            }

            // Drums: kick on one and three, rim on two and four (a firmer one closing each four bars), shaker on the beats and off-beats.
            for (int beatIndex = 0; beatIndex < 4; beatIndex++)
            {
                float bt = t0 + (beatIndex * beat);
                if (beatIndex % 2 == 0) events.Add(new NoteEvent(kick, bt, 1f, 1f, -1f));
                else events.Add(new NoteEvent(rim, bt, 1f, barIndex % 4 == 3 && beatIndex == 3 ? 1.4f : 1f, -1f));
                events.Add(new NoteEvent(shakerRight, bt + eighth, 1f, 1f, -1f));
                events.Add(new NoteEvent(shakerLeft, bt, 1f, 0.5f, -1f));
            }
        }

        // The melody, two bars a line.
        float t = 0f;
        for (int line = 0; line < MELODY.Length; line++)
        {
            string[] notes = MELODY[line].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int n = 0; n < notes.Length; n++)
            {
                int colon = notes[n].IndexOf(':');
                string pitch = notes[n][..colon];
                float duration = int.Parse(notes[n].AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture) * eighth;
                if (pitch != "-") events.Add(new NoteEvent(whistle, t, NoteHz(pitch), 1f, duration * 0.85f));
                t += duration;
            }
        }
        if (MathF.Abs(t - length) > 1e-3f) throw new InvalidOperationException(LOG_TAG + "the melody lasts " + t + " s, the chords " + length + " s");
        return events;
    }

    private static Tone Panned(Tone tone, float pan)
    {
        Tone copy = tone.Clone();
        copy._pan = pan;
        return copy;
    }
}
