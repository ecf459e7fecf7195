using System.Collections;
using System.Text;
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// The framework's text scrambler: a string becomes a longer string of lower-case letters and back,
/// so form fields are not readable at a glance. Not a cipher. For an input of L characters, from
/// its end: each character code plus its position and the character offset as four hex digits; a
/// random hex digit before every third digit (from the third); the whole reversed; every hex digit
/// replaced by the key's letter at its value. The key and the offset are settings; text scrambled
/// with other values cannot be read back.
/// </summary>
public sealed class BasicEncryption
{
    public const string LOG_TAG = "[BasicEncryption] ";
    public const string bases = "0123456789ABCDEF";
    public const int CHARACTER_THRESHOLD = 200;
    public const string DEFAULT_KEY = "pmqzlwkxrvtjbhnc";
    public const int DEFAULT_CHARACTER_OFFSET = 17;

    private static string _keyDefault = DEFAULT_KEY;
    private static int _characterOffset = DEFAULT_CHARACTER_OFFSET;
    private static BasicEncryption? _instance;

    private bool _isBusy;
    private Routine? _routine;
    private Host? _host;

    static BasicEncryption()
    {
        StaticServices.Register(ResetStatics);
    }

    /// <summary>Completion of the running step-wise operation.</summary>
    public Action<string>? returnOnEncryptionComplete;

    public Action<string>? returnOnDecryptionComplete;

    public static BasicEncryption Instance => _instance ??= new BasicEncryption();

    /// <summary>The default key: 16 distinct lower-case letters, the letter at position v standing for hex digit v.</summary>
    public static string keyDefault
    {
        get => _keyDefault;
        set
        {
            if (!IsEncryptionKeyValid(value))
            {
                Log.Error(LOG_TAG + "keyDefault: not a valid key (16 distinct letters a-z); keeping the current one");
                return;
            }
            _keyDefault = value;
        }
    }

    /// <summary>Added to every character code when scrambling, taken off when unscrambling; not negative.</summary>
    public static int characterOffset
    {
        get => _characterOffset;
        set
        {
            if (value < 0 || value > 0xFFFF)
            {
                Log.Error(LOG_TAG + "characterOffset: " + value + " is outside 0 to 65535; keeping " + _characterOffset);
                return;
            }
            _characterOffset = value;
        }
    }

    /// <summary>A step-wise operation is running.</summary>
    public bool _pIsBusy
    {
        get
        {
            // A routine stopped from outside (its host destroyed) never completes; it is not busy then.
            if (_isBusy && _routine is { _pIsRunning: false }) _isBusy = false;
            return _isBusy;
        }
    }

    public static bool IsEncryptionKeyValid(string? key)
    {
        if (key == null || key.Length != 16) return false;
        int seen = 0;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c < 'a' || c > 'z') return false;
            int bit = 1 << (c - 'a');
            if ((seen & bit) != 0) return false;
            seen |= bit;
        }
        return true;
    }

    // ---- immediate --------------------------------------------------------------------------

    public string EncryptImmediateFast(string? input, string? keyOverride)
    {
        if (string.IsNullOrEmpty(input)) return "";
        string key = KeyOrDefault(keyOverride);
        int length = input.Length;
        int digits = 4 * length;
        var buffer = new char[digits + (digits / 3)];
        int last = buffer.Length - 1;
        int pos = 0;
        for (int q = 0; q < length; q++)
        {
            int code = (input[length - 1 - q] + q + _characterOffset) & 0xFFFF;
            for (int d = 0; d < 4; d++)
            {
                int digitIndex = (4 * q) + d;
                if (digitIndex >= 2 && (digitIndex - 2) % 3 == 0) buffer[last - pos++] = key[Rng.Range(0, 16)];
                buffer[last - pos++] = key[(code >> (12 - (4 * d))) & 0xF];
            }
        }
        return new string(buffer);
    }

    public string DecryptImmediateFast(string? input, string? keyOverride)
    {
        if (string.IsNullOrEmpty(input)) return "";
        string key = KeyOrDefault(keyOverride);
        int n = input.Length;
        // Reversed, letters back to digit values, every fourth character from position 2 (a filler) dropped.
        var values = new int[n];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (i >= 2 && (i - 2) % 4 == 0) continue;
            values[count++] = DigitValue(input[n - 1 - i], key);
        }
        int groups = count / 4;
        var output = new char[groups];
        for (int q = 0; q < groups; q++)
        {
            int v = (values[4 * q] << 12) | (values[(4 * q) + 1] << 8) | (values[(4 * q) + 2] << 4) | values[(4 * q) + 3];
            output[groups - 1 - q] = (char)((v - q - _characterOffset) & 0xFFFF);
        }
        return new string(output);
    }

    /// <summary>Immediate, always with <see cref="keyDefault"/>.</summary>
    public string encryptImmediate(string? input) => EncryptImmediateFast(input, null);

    // ---- step-wise --------------------------------------------------------------------------

    /// <summary>Scrambles over several frames (at most <see cref="CHARACTER_THRESHOLD"/> characters per stage and frame).</summary>
    public void encrypt(string input, Action<string>? returnOnEncryptionComplete)
    {
        if (_pIsBusy)
        {
            Log.Error(LOG_TAG + "Can not encrypt because busy!");
            returnOnEncryptionComplete?.Invoke(input);
            return;
        }
        this.returnOnEncryptionComplete = returnOnEncryptionComplete;
        Run(EncryptSteps(input ?? "", _keyDefault), () => EncryptImmediateFast(input, _keyDefault), true);
    }

    public void decrypt(string input, Action<string>? returnOnDecryptionComplete)
    {
        if (_pIsBusy)
        {
            Log.Error(LOG_TAG + "Can not decrypt because busy!");
            returnOnDecryptionComplete?.Invoke(input);
            return;
        }
        this.returnOnDecryptionComplete = returnOnDecryptionComplete;
        Run(DecryptSteps(input ?? "", _keyDefault), () => DecryptImmediateFast(input, _keyDefault), false);
    }

    private void Run(IEnumerator steps, Func<string> immediate, bool encrypting)
    {
        _isBusy = true;
        Host? host = EnsureHost();
        if (host == null)
        {
            // No frames to spread over: do the same work at once.
            Log.Info(LOG_TAG + "No engine is running; done at once");
            Complete(immediate(), encrypting);
            return;
        }
        _routine = null;
        Routine? r = host.StartRoutine(steps);
        // A run that finished at once may have started the next one from its callback; keep that one.
        if (_isBusy && _routine == null) _routine = r;
    }

    private IEnumerator EncryptSteps(string input, string key)
    {
        int length = input.Length;
        var digits = new StringBuilder(4 * length);
        for (int q = 0; q < length; q++)
        {
            int code = (input[length - 1 - q] + q + _characterOffset) & 0xFFFF;
            digits.Append(bases[(code >> 12) & 0xF]).Append(bases[(code >> 8) & 0xF]).Append(bases[(code >> 4) & 0xF]).Append(bases[code & 0xF]);
            if (q % CHARACTER_THRESHOLD == 0) yield return null;
        }
        var filled = new StringBuilder(digits.Length + (digits.Length / 3));
        for (int i = 0; i < digits.Length; i++)
        {
            if (i >= 2 && (i - 2) % 3 == 0) filled.Append(bases[Rng.Range(0, 16)]);
            filled.Append(digits[i]);
            if (i % CHARACTER_THRESHOLD == 0) yield return null;
        }
        var reversed = new char[filled.Length];
        for (int i = 0; i < reversed.Length; i++)
        {
            reversed[i] = filled[reversed.Length - 1 - i];
            if (i % CHARACTER_THRESHOLD == 0) yield return null;
        }
        for (int i = 0; i < reversed.Length; i++)
        {
            reversed[i] = key[bases.IndexOf(reversed[i])];
            if (i % CHARACTER_THRESHOLD == 0) yield return null;
        }
        Complete(new string(reversed), true);
    }

    private IEnumerator DecryptSteps(string input, string key)
    {
        var digits = new StringBuilder(input.Length);
        for (int i = 0; i < input.Length; i++)
        {
            int v = key.IndexOf(input[i]);
            if (v >= 0) digits.Append(bases[v]);
            if (i % CHARACTER_THRESHOLD == 0) yield return null;
        }
        var reversed = new char[digits.Length];
        for (int i = 0; i < reversed.Length; i++)
        {
            reversed[i] = digits[reversed.Length - 1 - i];
            if (i % CHARACTER_THRESHOLD == 0) yield return null;
        }
        var kept = new StringBuilder(reversed.Length);
        for (int i = 0; i < reversed.Length; i++)
        {
            if (i < 2 || (i - 2) % 4 != 0) kept.Append(reversed[i]);
            if (i % CHARACTER_THRESHOLD == 0) yield return null;
        }
        var result = new StringBuilder(kept.Length / 4);
        int groups = kept.Length / 4;
        for (int q = 0; q < groups; q++)
        {
            int v = 0;
            for (int d = 0; d < 4; d++) v = (v << 4) | bases.IndexOf(kept[(4 * q) + d]);
            result.Insert(0, (char)((v - q - _characterOffset) & 0xFFFF));
            if (q % CHARACTER_THRESHOLD == 0) yield return null;
        }
        Complete(result.ToString(), false);
    }

    private void Complete(string result, bool encrypting)
    {
        _isBusy = false;
        _routine = null;
        Action<string>? callback;
        if (encrypting)
        {
            callback = returnOnEncryptionComplete;
            returnOnEncryptionComplete = null;
        }
        else
        {
            callback = returnOnDecryptionComplete;
            returnOnDecryptionComplete = null;
        }
        callback?.Invoke(result);
    }

    private Host? EnsureHost()
    {
        Engine? engine = Engine._pCurrent;
        if (engine == null) return null;
        if (Component.Exists(_host) && _host!._pSceneObject._pEngine == engine) return _host;
        var obj = new SceneObject("BasicEncryption");
        obj.DontDestroyOnLoad();
        _host = obj.AddComponent<Host>();
        return _host;
    }

    private static string KeyOrDefault(string? keyOverride)
    {
        if (keyOverride == null) return _keyDefault;
        if (IsEncryptionKeyValid(keyOverride)) return keyOverride;
        Log.Error(LOG_TAG + "Not a valid key (16 distinct letters a-z); using the default key");
        return _keyDefault;
    }

    /// <summary>The hex value of a key letter; other characters read as the hex digit they are, or 0.</summary>
    private static int DigitValue(char c, string key)
    {
        int v = key.IndexOf(c);
        if (v >= 0) return v;
        v = bases.IndexOf(char.ToUpperInvariant(c));
        return v >= 0 ? v : 0;
    }

    private static void ResetStatics()
    {
        _instance = null;
        _keyDefault = DEFAULT_KEY;
        _characterOffset = DEFAULT_CHARACTER_OFFSET;
    }

    /// <summary>The scene object whose routines spread the step-wise work over frames.</summary>
    internal sealed class Host : Component
    {
    }
}
