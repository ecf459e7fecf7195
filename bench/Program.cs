/*
 * Picks benchmarks by the names on the command line, runs them one after another with the console
 * as their output, and turns their verdicts into the exit code. Help exits with 0 and a choice
 * that matches nothing with 2. Otherwise the code is 0 when all chosen benchmarks pass and 1 when
 * one fails.
 */
using System.Diagnostics;
using System.Reflection;
using Tilezoo.Bench;

// Every IBenchmark in this assembly, found by name so that adding one needs no edit here.
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b._pName, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench -- all | NAME...");
    foreach (IBenchmark b in benchmarks) Console.WriteLine($"  {b._pName,-22} {b._pDescription}");
    return 0;
}

var chosen = args.Contains("all") ? benchmarks : benchmarks.Where(b => args.Contains(b._pName)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("no benchmark named " + string.Join(", ", args) + "; --help lists them");
    return 2;
}
if (Debugger.IsAttached || typeof(Program).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true)
{
    Console.WriteLine("warning: not an optimised build; pass -c Release for real numbers");
}
bool ok = true;
foreach (IBenchmark b in chosen)
{
    Console.WriteLine("== " + b._pName);
    // &= evaluates Run even when ok is already false, so later benchmarks still run after a miss.
    ok &= b.Run(Console.Out);
}
return ok ? 0 : 1;
