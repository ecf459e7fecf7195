/*
 * Checks text scrambling with a sixteen-letter key, and the form field encryption built on it. The
 * immediate calls return their result at once, while the callback versions need a HeadlessHost to
 * step frames and take one job at a time per direction. Passing null as the key selects
 * keyDefault, which is a static setting like characterOffset, so text can be read back only under
 * the settings it was made with. Form tests cover both packing the marked fields into one entry
 * and scrambling them in place.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class BasicEncryptionTests : SaveDataTest
{
    private static BasicEncryption Scrambler => BasicEncryption.Instance;

    /// <summary>
    /// Taking four letters per character from the lengths leaves 1, 4 and 12 fillers for 1, 3 and 9
    /// characters: "abc" gives 12 + 4 = 16. Empty input stays empty.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 5)]
    [InlineData("abc", 16)]
    [InlineData("hello zoo", 48)]
    public void TheOutputLengthIsFourPerCharacterPlusTheFillers(string input, int length)
    {
        string scrambled = Scrambler.EncryptImmediateFast(input, null);
        Assert.Equal(length, scrambled.Length);
        Assert.All(scrambled, c => Assert.Contains(c, BasicEncryption.keyDefault));
    }

    /// <summary>
    /// The rows include a surrogate pair and the highest values a char can hold, where adding a
    /// positive offset no longer fits in 16 bits.
    /// </summary>
    [Theory]
    [InlineData("Ann; age=7 & more")]
    [InlineData("zoo ü 动物 \ud83e\udd93")]
    [InlineData("\uffff\ufffe top of the range")]
    public void ScramblingTwiceDiffersAndBothComeBack(string text)
    {
        const string key = "abcdefghijklmnop";
        string first = Scrambler.EncryptImmediateFast(text, key);
        string second = Scrambler.EncryptImmediateFast(text, key);
        // The same text and key give different output on each run, so scrambled texts cannot be
        // compared for equality; compare them after decrypting.
        Assert.NotEqual(first, second);
        Assert.Equal(text, Scrambler.DecryptImmediateFast(first, key));
        Assert.Equal(text, Scrambler.DecryptImmediateFast(second, key));
        // Decrypting with another key does not throw; it just fails to give the text back.
        Assert.NotEqual(text, Scrambler.DecryptImmediateFast(first, null));
    }

    [Fact]
    public void TheKeyAndTheOffsetAreSettings()
    {
        string before = Scrambler.EncryptImmediateFast("settings", null);
        BasicEncryption.characterOffset = 1000;
        BasicEncryption.keyDefault = "zyxwvutsrqponmlk";
        string after = Scrambler.encryptImmediate("settings");
        Assert.All(after, c => Assert.Contains(c, "zyxwvutsrqponmlk"));
        Assert.Equal("settings", Scrambler.DecryptImmediateFast(after, null));
        // The output carries no record of the key or offset used, so changing these settings makes
        // earlier text unreadable.
        Assert.NotEqual("settings", Scrambler.DecryptImmediateFast(before, null));

        // Both values are invalid. Each assignment logs one error and leaves the previous setting
        // in place.
        BasicEncryption.keyDefault = "too short";
        BasicEncryption.characterOffset = -1;
        Assert.Equal("zyxwvutsrqponmlk", BasicEncryption.keyDefault);
        Assert.Equal(1000, BasicEncryption.characterOffset);
        Assert.Equal(2, LogCapture.Count(LogLevel.ERROR));
    }

    /// <summary>
    /// Four letters drawn from sixteen give 16^4 = 65536 combinations, as many as a char has
    /// values. A repeated letter would leave fewer.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("abcdefghijklmno", false)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("Abcdefghijklmnop", false)]
    [InlineData("abcdefghijklmno1", false)]
    [InlineData("abcdefghijklmnoa", false)]
    [InlineData(null, false)]
    public void KeysAreSixteenDistinctLowerCaseLetters(string? key, bool valid) => Assert.Equal(valid, BasicEncryption.IsEncryptionKeyValid(key));

    [Fact]
    public void StepWiseWorkSpreadsOverFramesAndASecondRequestIsRefused()
    {
        using var host = new HeadlessHost();
        string text = new string('q', 450) + " end";
        string? scrambled = null, refused = null, back = null;
        Scrambler.encrypt(text, s => scrambled = s);
        // The first job is still running, so this one calls back immediately with its input
        // unchanged and logs an error.
        Scrambler.encrypt("second", s => refused = s);
        Assert.Equal("second", refused);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[BasicEncryption] Can not encrypt because busy!"));

        host.Step();
        // One frame is not enough for 454 characters, which shows that the work is split.
        Assert.Null(scrambled);
        Assert.True(host.StepUntil(() => scrambled != null, 100));
        // Only the lengths can be compared, since two runs scramble differently.
        Assert.Equal(Scrambler.EncryptImmediateFast(text, null).Length, scrambled!.Length);

        Scrambler.decrypt(scrambled, s => back = s);
        Scrambler.decrypt("x", s => refused = s);
        Assert.Equal("x", refused);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[BasicEncryption] Can not decrypt because busy!"));
        Assert.True(host.StepUntil(() => back != null, 100));
        Assert.Equal(text, back);
    }

    [Fact]
    public void FormFieldsPackIntoOneScrambledFieldAndUnpackAtTheEnd()
    {
        var form = new List<FormDataEntry> { new("a", "1", true), new("b", "2", false), new("c", "x y", true) };
        FormDataEncryption.EncryptImmediate(form, null, "data");
        // The marked fields a and c leave the list and their packed form is added at the end; b
        // stays readable. The packed text is a query string, with the space in "x y" written as a
        // plus.
        Assert.Equal(new[] { "b", "data" }, form.Select(e => e.key));
        Assert.Equal("a=1&c=x+y&", Scrambler.DecryptImmediateFast(form[1].value, null));

        FormDataEncryption.DecryptImmediate(form, null, "data");
        Assert.Equal(new[] { "b=2", "a=1", "c=x y" }, form.Select(e => e.key + "=" + e.value));
        Assert.True(form[2].doEncrypt);
        AssertNoErrors();

        // An empty value does not survive the round trip: it comes back as null, with an error
        // logged when the entry is created.
        var empty = new List<FormDataEntry> { new("e", "", true) };
        FormDataEncryption.EncryptImmediate(empty, null, "data");
        FormDataEncryption.DecryptImmediate(empty, null, "data");
        Assert.Null(Assert.Single(empty).value);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "FormDataEntry created with NULL value. Key [e]"));
    }

    [Fact]
    public void FormFieldsAreScrambledInPlaceOneByOne()
    {
        using var host = new HeadlessHost();
        string longValue = new string('v', 300);
        var request = new Request(new FormDataEntry("short", "1", true), new FormDataEntry("plain", "2", false), new FormDataEntry("long", longValue, true));
        IFormDataRequest? done = null;
        // The constructor starts the work, so the object itself can be discarded; the result
        // arrives through the callback in a later frame.
        _ = new FormDataEncryption(request, r => done = r);
        Assert.Null(done);
        Assert.True(host.StepUntil(() => done != null, 100));

        Assert.Equal("plain=2", request.formData[1].key + "=" + request.formData[1].value);
        Assert.Equal("short", Scrambler.DecryptImmediateFast(request.formData[0].key, null));
        Assert.Equal(longValue, Scrambler.DecryptImmediateFast(request.formData[2].value, null));
        // With no field name given, each marked entry is decrypted where it stands and the order
        // is kept.
        FormDataEncryption.DecryptImmediate(request.formData, null, null);
        Assert.Equal(new[] { "short=1", "plain=2", "long=" + longValue }, request.formData.Select(e => e.key + "=" + e.value));

        var noKey = new Request(new FormDataEntry("", "v", true));
        // This callback would reset done to null, so the check below proves that it was not called
        // for an entry with an empty key.
        _ = new FormDataEncryption(noKey, r => done = null);
        Assert.NotNull(done);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "Uh oh. Encryption failed!"));
    }

    private sealed class Request(params FormDataEntry[] entries) : IFormDataRequest
    {
        public List<FormDataEntry> formData { get; } = entries.ToList();
    }
}
