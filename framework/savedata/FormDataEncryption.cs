using System.Net;
using System.Text;
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// Scrambles the marked form fields of a request with <see cref="BasicEncryption"/>: field by field
/// over frames (the constructor), or at once, field by field or packed into one scrambled field.
/// </summary>
public sealed class FormDataEncryption
{
    public const string LOG_TAG = "[FormDataEncryption] ";

    private static readonly SimpleDataSerializer _queryStringParser = new('&', '=', "");

    public readonly IFormDataRequest request;
    private readonly Action<IFormDataRequest>? _onComplete;
    private int _changeIndex;

    /// <summary>Scrambles the request's marked fields one after another, then calls <paramref name="onComplete"/>.</summary>
    public FormDataEncryption(IFormDataRequest request, Action<IFormDataRequest>? onComplete)
    {
        this.request = request;
        _onComplete = onComplete;
        _changeIndex = NextMarked(-1);
        if (_changeIndex < 0)
        {
            _onComplete?.Invoke(request);
            return;
        }
        EncryptCurrent();
    }

    /// <summary>
    /// Without a single-entry key, scrambles key and value of every marked field in place; with one,
    /// packs the marked fields as key=url-encoded value&amp;... into one new marked field at the end.
    /// </summary>
    public static void EncryptImmediate(List<FormDataEntry> formData, string? encryptionKeyOverride, string? singleEncryptedEntryKey)
    {
        if (formData == null) return;
        BasicEncryption scrambler = BasicEncryption.Instance;
        if (string.IsNullOrEmpty(singleEncryptedEntryKey))
        {
            foreach (FormDataEntry e in formData)
            {
                if (!e.doEncrypt) continue;
                e.key = scrambler.EncryptImmediateFast(e.key, encryptionKeyOverride);
                e.value = scrambler.EncryptImmediateFast(e.value, encryptionKeyOverride);
            }
            return;
        }
        var text = new StringBuilder();
        foreach (FormDataEntry e in formData)
        {
            if (e.doEncrypt) text.Append(e.key).Append('=').Append(WebUtility.UrlEncode(e.value ?? "")).Append('&');
        }
        formData.RemoveAll(static e => e.doEncrypt);
        if (text.Length > 0) formData.Add(new FormDataEntry(singleEncryptedEntryKey, scrambler.EncryptImmediateFast(text.ToString(), encryptionKeyOverride), true));
    }

    /// <summary>The inverse of <see cref="EncryptImmediate"/>; unpacked fields are appended at the end.</summary>
    public static void DecryptImmediate(List<FormDataEntry> formData, string? encryptionKeyOverride, string? singleEncryptedEntryKey)
    {
        if (formData == null) return;
        BasicEncryption scrambler = BasicEncryption.Instance;
        if (string.IsNullOrEmpty(singleEncryptedEntryKey))
        {
            foreach (FormDataEntry e in formData)
            {
                if (!e.doEncrypt) continue;
                e.key = scrambler.DecryptImmediateFast(e.key, encryptionKeyOverride);
                e.value = scrambler.DecryptImmediateFast(e.value, encryptionKeyOverride);
            }
            return;
        }
        int index = formData.FindIndex(e => e.key == singleEncryptedEntryKey);
        if (index < 0) return;
        FormDataEntry packed = formData[index];
        formData.RemoveAt(index);
        string text = scrambler.DecryptImmediateFast(packed.value, encryptionKeyOverride);
        _queryStringParser.DeserializePairs(text, null, (_, key, value) =>
            formData.Add(new FormDataEntry(key, value == null ? null : WebUtility.UrlDecode(value), true)));
    }

    private int NextMarked(int after)
    {
        List<FormDataEntry> list = request.formData;
        for (int i = after + 1; i < list.Count; i++)
        {
            if (list[i].doEncrypt) return i;
        }
        return -1;
    }

    private void EncryptCurrent() => Scramble(request.formData[_changeIndex].key, OnKeyEncrypted);

    private void OnKeyEncrypted(string scrambled)
    {
        if (string.IsNullOrEmpty(scrambled))
        {
            Log.Error(LOG_TAG + "Uh oh. Encryption failed!");
            return;
        }
        request.formData[_changeIndex].key = scrambled;
        Scramble(request.formData[_changeIndex].value, OnValueEncrypted);
    }

    private void OnValueEncrypted(string scrambled)
    {
        request.formData[_changeIndex].value = scrambled;
        _changeIndex = NextMarked(_changeIndex);
        if (_changeIndex < 0) _onComplete?.Invoke(request);
        else EncryptCurrent();
    }

    private static void Scramble(string? text, Action<string> then)
    {
        BasicEncryption scrambler = BasicEncryption.Instance;
        // A busy scrambler hands its input back unchanged; a long field would then go out readable
        // while counted as scrambled, so it is scrambled at once instead.
        if (text != null && text.Length > BasicEncryption.CHARACTER_THRESHOLD && !scrambler._pIsBusy) scrambler.encrypt(text, then);
        else then(scrambler.encryptImmediate(text));
    }
}
