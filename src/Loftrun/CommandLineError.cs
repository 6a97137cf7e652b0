using System.CommandLine;
using System.CommandLine.Parsing;

namespace Loftrun;

/// <summary>Turns what the parser refused into the program's one-line message, naming the option and what was wrong.</summary>
public static class CommandLineError
{
    /// <summary>The help to point at: the subcommand's own when the command line named one.</summary>
    public static string HelpCommand(ParseResult result)
        => result.CommandResult.Parent == null ? "loftrun --help" : $"loftrun {result.CommandResult.Command.Name} --help";

    /// <summary>The first problem of <paramref name="result"/>, or null when the command line was understood.</summary>
    public static string? Describe(ParseResult result, IReadOnlyList<string> args)
    {
        if (result.Errors.Count == 0) return null;
        // An unknown word is the likeliest cause of everything else that went wrong, so it comes first.
        if (result.UnmatchedTokens.Count > 0) return Unmatched(result, result.UnmatchedTokens[0], args);
        var error = result.Errors[0];
        if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && missing.Option.Arity.MaximumNumberOfValues > 0)
            return $"{missing.Option.Name} needs a value ({missing.Option.HelpName})";
        return Sentence(error.Message);
    }

    private static string Unmatched(ParseResult result, string token, IReadOnlyList<string> args)
    {
        // The options of the command the word came under, and those its parents share with it (help).
        var command = result.CommandResult;
        var options = command.Command.Options.Concat(Parents(command).SelectMany(c => c.Command.Options).Where(o => o.Recursive)).ToList();
        // "--headless=yes" reaches the parser as the flag and a stray word.
        foreach (var arg in args)
        {
            var eq = arg.IndexOf('=');
            if (eq <= 2 || !arg.StartsWith("--", StringComparison.Ordinal) || arg[(eq + 1)..] != token) continue;
            var flag = options.FirstOrDefault(o => o.Name == arg[..eq] && o.Arity.MaximumNumberOfValues == 0);
            if (flag != null) return $"{flag.Name} takes no value";
        }
        if (!token.StartsWith('-'))
        {
            var commands = command.Command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name);
            return NearestName.Find(token, commands) is { } named
                ? $"unknown command '{token}' (did you mean '{named}'?)"
                : $"unexpected argument '{token}'";
        }
        var names = options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal));
        return NearestName.Find(token, names) is { } near
            ? $"unknown option '{token}' (did you mean '{near}'?)"
            : $"unknown option '{token}'";
    }

    private static IEnumerable<CommandResult> Parents(CommandResult command)
    {
        for (var parent = command.Parent as CommandResult; parent != null; parent = parent.Parent as CommandResult) yield return parent;
    }

    // The parser's own texts ("Response file not found 'x'.") read as the program's: lower case, no full stop.
    private static string Sentence(string message)
    {
        var text = message.TrimEnd('.');
        return text.Length > 0 && char.IsUpper(text[0]) && !text.StartsWith("--", StringComparison.Ordinal)
            ? char.ToLowerInvariant(text[0]) + text[1..]
            : text;
    }
}

/// <summary>The known name closest to a mistyped one, when it is close enough to be what was meant.</summary>
public static class NearestName
{
    public static string? Find(string typed, IEnumerable<string> names)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in names)
        {
            // A prefix ("--frame") is a likely slip; otherwise allow about one edit in four letters.
            var distance = name.StartsWith(typed, StringComparison.Ordinal) && typed.Length > 3 ? 1 : Distance(typed, name);
            if (distance <= Math.Max(1, name.Length / 4) && distance < bestDistance)
            {
                best = name;
                bestDistance = distance;
            }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
