/*
 * Checks that preferences stay in memory until Save, come back when the store is opened again, and
 * stay readable when the store may not write. Most tests open a store on a private folder, change
 * it, dispose it, and open another one there to see what reached the disk. One store at a time
 * owns a folder through a lock file, so an earlier store has to be disposed before the next can
 * write. Further tests damage the file, block the lock or hold it from another process, and read
 * the captured log for the reported cause.
 */
using Microsoft.Data.Sqlite;

namespace Tilezoo.Platform.Tests.Preferences;

public sealed class DevicePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilezoo-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log;

    public DevicePreferencesTests()
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        _log = Log.Capture();
    }

    private string StorePath => Path.Combine(_folder, DevicePreferences.FILE_NAME);

    public void Dispose()
    {
        _log.Dispose();
        // The reset closes the process-wide store, which may have its file open in this folder, so
        // it has to come before the folder is deleted.
        StaticServices.ResetAll();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void SavedValuesSurviveReopeningAndUnsavedOnesAreGone()
    {
        // The key contains a quote and an SQL statement. It reads back correctly only if the store
        // treats keys as data and does not paste them into its commands.
        const string awkwardKey = "it's; DROP TABLE preferences; --";
        using (var prefs = new DevicePreferences(_folder))
        {
            prefs.SetInt("int", -42);
            prefs.SetFloat("float", 0.1f);
            // SQLite stores a NaN number as NULL, so this value shows that the store brings NaN
            // back all the same.
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("inf", float.NegativeInfinity);
            prefs.SetString("text", "zoo ü \"quoted\"");
            prefs.SetString("empty", "");
            prefs.SetString(awkwardKey, "still a value");
            prefs.SetInt("replaced", 1);
            // The second write replaces both the value and its type, and the key must come back as
            // text.
            prefs.SetString("replaced", "now text");
            prefs.Save();
            // Both writes after Save are seen in memory at once but lost on dispose, so the
            // reopened store gives -42 for the key and does not know the other one.
            prefs.SetInt("unsaved", 7);
            prefs.SetInt("int", 99);
            Assert.Equal(99, prefs.GetInt("int"));
        }

        using (var prefs = new DevicePreferences(_folder))
        {
            Assert.True(prefs._pIsPersistent);
            Assert.Equal(-42, prefs.GetInt("int"));
            Assert.Equal(0.1f, prefs.GetFloat("float"));
            Assert.True(float.IsNaN(prefs.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, prefs.GetFloat("inf"));
            Assert.Equal("zoo ü \"quoted\"", prefs.GetString("text"));
            Assert.True(prefs.HasKey("empty"));
            Assert.Equal("", prefs.GetString("empty", "default"));
            Assert.Equal("still a value", prefs.GetString(awkwardKey));
            Assert.Equal("now text", prefs.GetString("replaced"));
            Assert.False(prefs.HasKey("unsaved"));
        }
        Assert.Equal(0, _log.Count(LogLevel.ERROR));
    }

    [Fact]
    public void AKeyReadAsAnotherTypeGivesTheDefault()
    {
        using var prefs = new DevicePreferences(_folder);
        prefs.SetInt("i", 5);
        prefs.SetString("s", "5");
        // Values are not converted between types: the int 5 read as a float gives the default -1,
        // and the text "5" read as an int gives 3.
        Assert.Equal(-1f, prefs.GetFloat("i", -1f));
        Assert.Equal("d", prefs.GetString("i", "d"));
        Assert.Equal(3, prefs.GetInt("s", 3));
        Assert.Equal(3, prefs.GetInt("absent", 3));
        // A null key is treated like an absent one: nothing is thrown and the default comes back.
        Assert.False(prefs.HasKey(null!));
        Assert.Equal(4, prefs.GetInt(null!, 4));
    }

    [Fact]
    public void DeletesReachTheDiskOnlyWhenSaved()
    {
        using (var prefs = new DevicePreferences(_folder))
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            prefs.SetInt("c", 3);
            prefs.Save();
            prefs.DeleteKey("a");
            Assert.False(prefs.HasKey("a"));
            prefs.Save();
            // This is not saved. The disk keeps the state of the second Save, without the first
            // key but with the other two, and that is what the next store finds.
            prefs.DeleteAll();
            Assert.False(prefs.HasKey("b"));
        }
        using (var prefs = new DevicePreferences(_folder))
        {
            Assert.False(prefs.HasKey("a"));
            Assert.Equal(2, prefs.GetInt("b"));
            prefs.DeleteAll();
            prefs.Save();
        }
        using (var prefs = new DevicePreferences(_folder))
        {
            Assert.False(prefs.HasKey("b"));
            Assert.False(prefs.HasKey("c"));
        }
    }

    [Fact]
    public void ADamagedFileIsKeptAsideAndAFreshStoreStarts()
    {
        Directory.CreateDirectory(_folder);
        byte[] garbage = "this is not a database, it is a zoo ticket"u8.ToArray();
        // The name of a file kept aside contains the time, so a fixed clock makes it predictable:
        // 10:30:05 becomes 103005 at its end.
        var clock = new FixedTime(new DateTimeOffset(2026, 12, 23, 10, 30, 5, TimeSpan.Zero));
        string expectedAside = StorePath + ".damaged-20261223-103005";

        File.WriteAllBytes(StorePath, garbage);
        using (var prefs = new DevicePreferences(_folder, clock))
        {
            // Damage does not make the store read-only or memory-only: the old file is moved away
            // and a fresh one takes its place.
            Assert.True(prefs._pIsPersistent);
            Assert.False(prefs.HasKey("x"));
            prefs.SetInt("x", 1);
            prefs.Save();
        }
        Assert.Equal(garbage, File.ReadAllBytes(expectedAside));
        Assert.True(_log.Contains(LogLevel.ERROR, "[DevicePreferences] '" + StorePath + "' is not a valid preferences store"));
        Assert.True(_log.Contains(expectedAside));

        // Damaged again within the same second: the first kept file is not overwritten.
        File.WriteAllBytes(StorePath, "second wreck"u8.ToArray());
        // Opening the store is enough to find the damage and move the file. The clock has not
        // advanced, so the usual name is taken and the second file gets "-1" added.
        using (new DevicePreferences(_folder, clock)) { }
        Assert.Equal(garbage, File.ReadAllBytes(expectedAside));
        Assert.Equal("second wreck"u8.ToArray(), File.ReadAllBytes(expectedAside + "-1"));

        using (var prefs = new DevicePreferences(_folder, clock))
        {
            // The value was saved before the second damage; the store starts empty and does not
            // bring values back from files kept aside.
            Assert.False(prefs.HasKey("x"));
        }
    }

    [Fact]
    public void ADatabaseWithAForeignTableShapeIsKeptAside()
    {
        Directory.CreateDirectory(_folder);
        // Without pooling, disposing the connection really closes the file. A pooled connection
        // could keep it open while the store tries to move it.
        using (var c = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // This is a valid database with the expected table name but other columns, so the
            // store must look at the shape of the table and not just at whether the file opens.
            cmd.CommandText = "CREATE TABLE preferences (name TEXT, payload BLOB);";
            cmd.ExecuteNonQuery();
        }
        using (var prefs = new DevicePreferences(_folder))
        {
            prefs.SetString("k", "v");
            prefs.Save();
        }
        // The real clock is used here, so the time in the name is unknown and a pattern has to
        // find the file.
        Assert.Single(Directory.GetFiles(_folder, DevicePreferences.FILE_NAME + ".damaged-*"));
        using var again = new DevicePreferences(_folder);
        Assert.Equal("v", again.GetString("k"));
    }

    [Fact]
    public void ALockFileThatCannotBeMadeIsReportedByItsCauseNotAsAnotherProcess()
    {
        using (var first = new DevicePreferences(_folder))
        {
            first.SetInt("kept", 5);
            first.Save();
        }

        // A folder where the lock file goes.
        File.Delete(StorePath + DevicePreferences.LOCK_SUFFIX);
        // A folder with the lock file's name makes it impossible to create the lock. The store
        // then falls back to reading, and the saved value is still available.
        Directory.CreateDirectory(StorePath + DevicePreferences.LOCK_SUFFIX);
        using (var blocked = new DevicePreferences(_folder))
        {
            Assert.True(blocked._pIsReadOnly);
            Assert.Equal(5, blocked.GetInt("kept"));
        }
        Assert.True(_log.Contains(LogLevel.ERROR, "a folder of that name is in its place"));
        Assert.False(_log.Contains("Another game process"));
        Directory.Delete(StorePath + DevicePreferences.LOCK_SUFFIX);

        // A folder that may not be written (root may write anywhere, so only as another user).
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        // Read and execute rights let existing files be opened but no new one be created. The lock
        // file was removed above, so the store would have to create it and cannot.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var readOnly = new DevicePreferences(_folder);
            Assert.True(readOnly._pIsReadOnly);
            Assert.Equal(5, readOnly.GetInt("kept"));
            Assert.True(_log.Contains(LogLevel.ERROR, "the folder may not be written"));
            Assert.False(_log.Contains("Another game process"));
        }
        finally
        {
            // The write right must come back even if a check fails, or Dispose could not delete
            // the folder.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void ASecondStoreOnTheFolderRunsReadOnlyAndWritesNothing()
    {
        using var owner = new DevicePreferences(_folder);
        owner.SetInt("shared", 1);
        owner.Save();

        using (var second = new DevicePreferences(_folder))
        {
            Assert.True(second._pIsReadOnly);
            Assert.Equal(1, second.GetInt("shared"));
            second.SetInt("shared", 2);
            second.SetInt("mine", 3);
            // On a read-only store Save changes nothing on disk, while the new values remain
            // visible in this instance.
            second.Save();
            Assert.Equal(2, second.GetInt("shared"));
        }
        Assert.True(_log.Contains(LogLevel.WARNING, "Another game process is using"), _log.ToString());

        // The owner is not disturbed, and its later saves land.
        owner.SetInt("later", 4);
        owner.Save();
        // Disposing the owner now frees the lock for the store opened next. The using statement
        // disposes it again at the end of the method, so a second Dispose must do no harm.
        owner.Dispose();
        using var reopened = new DevicePreferences(_folder);
        Assert.False(reopened._pIsReadOnly);
        Assert.Equal(1, reopened.GetInt("shared"));
        Assert.Equal(4, reopened.GetInt("later"));
        Assert.False(reopened.HasKey("mine"));
    }

    [Fact]
    public void AnotherProcessHoldingTheLockMakesThisOneReadOnlyUntilItDies()
    {
        Directory.CreateDirectory(_folder);
        using (var first = new DevicePreferences(_folder))
        {
            first.SetInt("k", 1);
            first.Save();
        }
        // flock(1) takes the same kind of lock the store takes, from a process of its own; with -o only
        // that process holds it, not the command it runs.
        using var holder = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("flock", new[] { "-o", StorePath + DevicePreferences.LOCK_SUFFIX, "-c", "echo locked; exec sleep 30" })
        {
            RedirectStandardOutput = true,
        })!;
        // The line is printed after the lock has been taken, so waiting for it makes sure that the
        // next store really meets a held lock.
        Assert.Equal("locked", holder.StandardOutput.ReadLine());

        using (var second = new DevicePreferences(_folder))
        {
            Assert.True(second._pIsReadOnly);
            Assert.Equal(1, second.GetInt("k"));
        }

        // The whole process tree is killed, including the sleep that flock started.
        holder.Kill(true);
        holder.WaitForExit();
        DevicePreferences? afterDeath = null;
        // The lock may be freed slightly after the process has ended, so opening is tried up to 50
        // times with 20 ms between tries, about one second in all.
        for (int attempt = 0; attempt < 50 && (afterDeath == null || afterDeath._pIsReadOnly); attempt++)
        {
            // A store from a failed try is closed before the next one is opened.
            afterDeath?.Dispose();
            if (attempt > 0) Thread.Sleep(20);
            afterDeath = new DevicePreferences(_folder);
        }
        Assert.False(afterDeath!._pIsReadOnly);
        afterDeath.Dispose();
    }

    [Fact]
    public void TheProcessStoreOpensInTheDataFolderAndResetClosesItWithoutSaving()
    {
        // The root has to be set before the instance is first used, because that use opens the
        // store in the data folder.
        DataPaths.SetRoot(_folder);
        DevicePreferences._pInstance.SetInt("kept", 1);
        DevicePreferences._pInstance.Save();
        DevicePreferences._pInstance.SetInt("dropped", 2);
        Assert.Equal(StorePath, DevicePreferences._pInstance._pFilePath);

        StaticServices.ResetAll();
        DataPaths.SetRoot(_folder);
        Assert.Equal(1, DevicePreferences._pInstance.GetInt("kept"));
        Assert.False(DevicePreferences._pInstance.HasKey("dropped"));
        // If the reset had left the old store open, its lock would make this one read-only.
        Assert.False(DevicePreferences._pInstance._pIsReadOnly);
    }

    /// <summary>
    /// A clock that stands still, so that names built from the time can be compared exactly.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
