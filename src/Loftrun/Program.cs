using System.Reflection;

namespace Loftrun;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"loftrun: {e.Message}");
            Console.Error.WriteLine("Try 'loftrun --help' for the options.");
            return 2;
        }
        var version = Version;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.HelpText(version));
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Loftrun {version}");
            return 0;
        }
        return Launcher.Run(options);
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
}
