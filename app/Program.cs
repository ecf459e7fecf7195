/*
 * Parses the arguments, then prints the usage and returns 0, reports an error on standard error,
 * or returns Launcher's exit code.
 */
using Tilezoo.App;

AppOptions.EResult parsed = AppOptions.Parse(args, out AppOptions options, out string? error);
if (parsed == AppOptions.EResult.HELP)
{
    Console.WriteLine(AppOptions.USAGE);
    return 0;
}
if (parsed == AppOptions.EResult.ERROR)
{
    Console.Error.WriteLine("Tilezoo: " + error);
    Console.Error.WriteLine("Tilezoo --help lists the options.");
    return AppOptions.EXIT_BAD_ARGUMENTS;
}
return Launcher.Run(options);
