/*
 * Points the data root at a throwaway folder, then times preferences written key by key and saved,
 * and the save facade read back in a fixed mix. Each half is warmed before it is measured: the
 * preferences with a separate store, the reads with one unmeasured pass. The services are reset
 * and the root set before the shared instance is fetched, and the finally block resets them again.
 * Run passes only when both times are within their goals and the reads allocate nothing on this
 * thread.
 */
using System.Diagnostics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>The SQLite preferences under a burst of writes and one save, and typed reads through the save store.</summary>
public sealed class SaveBench : IBenchmark
{
    private const int WRITES = 1_000;
    private const int READS = 10_000;
    private const double WRITE_GOAL_MS = 250;
    private const double READ_GOAL_MS = 50;

    public string _pName => "save";

    public string _pDescription => WRITES + " SetInt + Save on the SQLite store; " + READS + " typed reads through the save store";

    public bool Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tilezoo-savebench-" + Guid.NewGuid().ToString("N"));
        // Holds the flag as it was found, so the finally block can put it back.
        bool quiet = Log._pWriteToConsole;
        try
        {
            StaticServices.ResetAll();
            Log._pWriteToConsole = false;
            DataPaths.SetRoot(folder);

            // Warm up SQLite and the code paths once, in a store of its own.
            using (var warm = new DevicePreferences(Path.Combine(folder, "warm")))
            {
                for (int i = 0; i < 50; i++) warm.SetInt("w" + i, i);
                warm.Save();
            }

            var keys = new string[WRITES];
            // Keys are built before the watch starts, so their string allocations are not charged
            // to SetInt.
            for (int i = 0; i < WRITES; i++) keys[i] = "key" + i;
            DevicePreferences prefs = DevicePreferences._pInstance;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < WRITES; i++) prefs.SetInt(keys[i], i);
            // The watch runs on through Save, so Save's own time is totalMs - setMs.
            double setMs = watch.Elapsed.TotalMilliseconds;
            prefs.Save();
            double totalMs = watch.Elapsed.TotalMilliseconds;
            output.WriteLine($"  {WRITES} SetInt: {setMs:F2} ms, Save: {totalMs - setMs:F2} ms, together {totalMs:F2} ms");

            SaveDataFacade.SetInt("sk_c", 120);
            SaveDataFacade.SetFloat("sk_ppx", 1.5f);
            SaveDataFacade.SetBool("t_00_iul", true);
            SaveDataFacade.SetString("name", "Zoe");
            SaveDataFacade.SetLong("long", 1L << 40);
            SaveDataFacade.Save();
            long sum = Reads(READS);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            sum += Reads(READS);
            double readMs = watch.Elapsed.TotalMilliseconds;
            // Taken before the report line is formatted, whose strings would otherwise count
            // against the goal of zero.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"  {READS} typed reads: {readMs:F2} ms ({readMs * 1000 / READS:F3} us each), {allocated} bytes allocated (checksum {sum})");

            bool ok = totalMs <= WRITE_GOAL_MS && readMs <= READ_GOAL_MS && allocated == 0;
            output.WriteLine(ok ? "  ok" : $"  MISSED: goals are writes+save <= {WRITE_GOAL_MS} ms, reads <= {READ_GOAL_MS} ms, reads allocate nothing");
            return ok;
        }
        finally
        {
            StaticServices.ResetAll();
            Log._pWriteToConsole = quiet;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>A mix of the getters the zoo uses at start-up.</summary>
    private static long Reads(int count)
    {
        // The sum uses each result and doubles as a check: five reads give 120 + 1 + 1 + 3 + 1 =
        // 126, so 10,000 give 252,000 and the printed checksum, over both passes, is 504,000.
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            switch (i % 5)
            {
                case 0: sum += SaveDataFacade.GetInt("sk_c", 0); break;
                case 1: sum += (long)SaveDataFacade.GetFloat("sk_ppx", 0f); break;
                case 2: sum += SaveDataFacade.GetBool("t_00_iul", false) ? 1 : 0; break;
                case 3: sum += SaveDataFacade.GetString("name", null)?.Length ?? 0; break;
                default: sum += SaveDataFacade.GetLong("long", 0) >> 40; break;
            }
        }
        return sum;
    }
}
