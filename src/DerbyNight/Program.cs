/*
 * Parses the command line and returns the exit code, either ExitUsage after listing the parse
 * errors or the invoked command's result.
 */
using DerbyNight.Cli;
using DerbyNight.Hosting;

var root = CommandLine.Create(options => GameLauncher.Run(options, Console.Out, Console.Error));
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var error in parsed.Errors)
    {
        Console.Error.WriteLine(error.Message);
    }

    Console.Error.WriteLine("Run with --help to see the options.");
    return GameLauncher.ExitUsage;
}

return parsed.Invoke();
