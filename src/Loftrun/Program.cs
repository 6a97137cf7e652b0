using System.CommandLine;
using System.Reflection;

namespace Loftrun;

public static class Program
{
    public static int Main(string[] args)
    {
        var result = CommandLine.Build(Version, Launcher.Run).Parse(args);
        if (CommandLineError.Describe(result, args) is { } error)
        {
            // One line, like every other refusal of the program, so a script's log keeps it whole.
            Console.Error.WriteLine($"loftrun: {error} (try '{CommandLineError.HelpCommand(result)}' for the options)");
            return 2;
        }
        // The game handles its own signals and failures; the parser only dispatches (run, help, version, completions).
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
    }

    /// <summary>
    /// Drops build metadata: "1.2.3+abc" gives "1.2.3".
    /// </summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
}
