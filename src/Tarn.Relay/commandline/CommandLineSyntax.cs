using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarn.Relay;

/// <summary>
/// What the relay's and the game's command lines share on top of System.CommandLine: options whose values
/// are checked with a message naming the option, one clear message for the first thing wrong (with the
/// library's suggestions for a mistyped option or command), and the generated help with a closing note.
/// </summary>
public static class CommandLineSyntax
{
    /// <summary>How arguments are read: no response files, so a value may begin with @.</summary>
    public static ParserConfiguration Parsing => new() { ResponseFileTokenReplacer = null };

    /// <summary>An option without a value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option with one value, read by <paramref name="read"/>; an empty value, or another option in its place, is missing.</summary>
    public static Option<T> Value<T>(string name, string valueName, string description, ValueReader<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
                if (string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"{name} needs a value.");
                    return default!;
                }

                (T value, string? error) = read(name, text);
                if (error is not null)
                {
                    result.AddError(error);
                }

                return value;
            },
        };
    }

    /// <summary>Whether the option was on the command line (not only its default).</summary>
    public static bool Given(this ParseResult result, Option option) =>
        result?.GetResult(option) is { Implicit: false };

    /// <summary>The value as typed.</summary>
    public static ValueReader<string> Text { get; } = static (_, text) => (text, null);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ValueReader<int> WholeNumber(int min, int max) => (name, text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? (value, null)
            : (0, $"{name} must be a whole number from {min} to {max}, not '{text}'.");

    /// <summary>One of <paramref name="values"/>; <paramref name="message"/> says which, and the value given follows it.</summary>
    public static ValueReader<string> OneOf(string message, params string[] values) => (_, text) =>
        values.Contains(text, StringComparer.Ordinal) ? (text, null) : (string.Empty, $"{message}, not '{text}'.");

    /// <summary>
    /// Builds the root command with <paramref name="children"/> and makes its help (and every sub-command's)
    /// end with <paramref name="epilogue"/>. The library's --version is left out: the programs log their version.
    /// </summary>
    public static RootCommand Root(string name, string description, string epilogue, params Symbol[] children)
    {
        var root = new RootCommand(description) { HelpName = name };
        foreach (VersionOption version in root.Options.OfType<VersionOption>().ToList())
        {
            root.Options.Remove(version);
        }

        foreach (HelpOption help in root.Options.OfType<HelpOption>())
        {
            help.Description = "Show this help and exit.";
            help.Action = new HelpWithEpilogue(new HelpAction { MaxWidth = 100 }, epilogue);
        }

        return With(root, children);
    }

    /// <summary>A command with its options, arguments and sub-commands.</summary>
    public static Command Command(string name, string description, params Symbol[] children) =>
        With(new Command(name, description), children);

    private static T With<T>(T command, Symbol[] children)
        where T : Command
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (Symbol child in children)
        {
            switch (child)
            {
                case Option option:
                    command.Add(option);
                    break;
                case Command sub:
                    command.Add(sub);
                    break;
                case Argument argument:
                    command.Add(argument);
                    break;
            }
        }

        return command;
    }

    /// <summary>Whether the arguments ask for help, which wins over every other check.</summary>
    public static bool AsksForHelp(this ParseResult result) => result?.Action is HelpWithEpilogue or HelpAction;

    /// <summary>The help for the command <paramref name="path"/> names (the root when empty), as --help prints it.</summary>
    public static string Help(Command root, params string[] path)
    {
        ArgumentNullException.ThrowIfNull(root);
        var text = new StringWriter();
        root.Parse([.. path, "--help"], Parsing).Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd();
    }

    /// <summary>The message for the first thing wrong with the arguments, or null when they parsed.</summary>
    public static string? FirstError(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Command command = result.CommandResult.Command;
        string[] path = CommandPath(result);
        string where = string.Join(' ', path);
        foreach (Option option in command.Options)
        {
            // An option that collects values (one per use) may be repeated; any other only once.
            if (result.GetResult(option) is { IdentifierTokenCount: > 1 } && option.Arity.MaximumNumberOfValues <= 1)
            {
                return $"{option.Name} is given more than once.";
            }
        }

        if (result.Tokens.Any(token => token.Type == TokenType.DoubleDash))
        {
            // Nothing here takes words after "--", and the options after it went unread.
            return path.Length == 0 ? "Unexpected argument '--'." : $"'{where}' does not take '--'.";
        }

        if (result.UnmatchedTokens.Count > 0)
        {
            // An unknown option explains more than the words after it that it left unread.
            string token = result.UnmatchedTokens.FirstOrDefault(word => word.StartsWith('-')) ?? result.UnmatchedTokens[0];
            if (token.StartsWith('-'))
            {
                string name = token.Split('=')[0];
                string unknown = path.Length == 0 ? $"Unknown option {name}." : $"'{where}' has no option {name}.";
                return unknown + Suggestions(result, path, name);
            }

            if (command.Subcommands.Count > 0)
            {
                return $"Unknown {where}{(path.Length == 0 ? string.Empty : " ")}command '{token}': use {Choices(command)}.{Suggestions(result, path, token)}";
            }

            return path.Length == 0 ? $"Unexpected argument '{token}'." : $"'{where}' does not take '{token}'.";
        }

        if (result.Errors.Count == 0)
        {
            return null;
        }

        if (command.Subcommands.Count > 0 && command.Action is null)
        {
            return path.Length == 0 ? $"Name a command: {Choices(command)}." : $"Name what to do: {where} {Choices(command)}.";
        }

        return result.Errors[0].SymbolResult is OptionResult { Tokens.Count: 0 } missing
            ? $"{missing.Option.Name} needs a value."
            : result.Errors[0].Message;
    }

    /// <summary>The names of the sub-commands from the root to the one parsed ("accounts", "add").</summary>
    public static string[] CommandPath(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var path = new List<string>();
        for (SymbolResult? at = result.CommandResult; at is CommandResult { Parent: not null } command; at = at.Parent)
        {
            path.Insert(0, command.Command.Name);
        }

        return [.. path];
    }

    private static string Choices(Command command)
    {
        string[] names = command.Subcommands.Where(sub => !sub.Hidden).Select(sub => sub.Name).ToArray();
        return names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    /// <summary>What System.CommandLine finds close to a mistyped word, as " Did you mean ...?".</summary>
    private static string Suggestions(ParseResult result, string[] path, string token)
    {
        ParseResult probe = result.RootCommandResult.Command.Parse([.. path, token], Parsing);
        if (probe.Action is not ParseErrorAction action)
        {
            return string.Empty;
        }

        action.ShowHelp = false;
        action.ShowTypoCorrections = true;
        var found = new StringWriter();
        probe.Invoke(new InvocationConfiguration { Output = found, Error = TextWriter.Null });
        string[] names = found.ToString()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith('\''))
            .ToArray();
        return names.Length == 0 ? string.Empty : $" Did you mean {string.Join(" or ", names)}?";
    }

    private sealed class HelpWithEpilogue(HelpAction help, string epilogue) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            // The library pads the lines it wraps; the help goes out without the trailing spaces.
            TextWriter output = parseResult.InvocationConfiguration.Output;
            var text = new StringWriter();
            parseResult.InvocationConfiguration.Output = text;
            try
            {
                help.Invoke(parseResult);
            }
            finally
            {
                parseResult.InvocationConfiguration.Output = output;
            }

            foreach (string line in text.ToString().TrimEnd().ReplaceLineEndings("\n").Split('\n'))
            {
                output.WriteLine(line.TrimEnd());
            }

            output.WriteLine();
            output.WriteLine(epilogue);
            return 0;
        }
    }
}
