using System.CommandLine;

namespace Loftrun;

/// <summary>One option of the program: its declaration for the parser and where its value goes in <see cref="LaunchOptions"/>.</summary>
public interface ILaunchOption
{
    Option Option { get; }

    /// <summary>Copies the option's value into <paramref name="options"/> when the command line gave it.</summary>
    void Apply(ParseResult result, LaunchOptions options);
}

/// <summary>Builds the program's options: flags, and options that take one value (the last one given counts).</summary>
public static class LaunchOption
{
    public static ILaunchOption Flag(string name, string help, Action<LaunchOptions> apply)
        => new FlagOption(new Option<bool>(name) { Description = help, Arity = ArgumentArity.Zero }, apply);

    public static ILaunchOption Value<T>(string name, string valueName, string help, Func<string, string, T> read, Action<LaunchOptions, T> apply)
    {
        var option = new Option<T>(name)
        {
            Description = help,
            HelpName = valueName,
            // Repeating an option is allowed and the last value counts, so a later option overrides a response file.
            Arity = ArgumentArity.OneOrMore,
            CustomParser = result =>
            {
                try
                {
                    return read(name, result.Tokens[^1].Value);
                }
                catch (CommandLineException e)
                {
                    result.AddError(e.Message);
                    return default;
                }
            },
        };
        return new ValueOption<T>(option, apply);
    }

    private sealed class FlagOption(Option<bool> option, Action<LaunchOptions> apply) : ILaunchOption
    {
        public Option Option => option;

        public void Apply(ParseResult result, LaunchOptions options)
        {
            if (result.GetValue(option)) apply(options);
        }
    }

    private sealed class ValueOption<T>(Option<T> option, Action<LaunchOptions, T> apply) : ILaunchOption
    {
        public Option Option => option;

        public void Apply(ParseResult result, LaunchOptions options)
        {
            if (result.GetResult(option) != null) apply(options, result.GetValue(option)!);
        }
    }
}
