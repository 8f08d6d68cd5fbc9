using System.CommandLine;
using Tarn.Relay;

namespace Tarn.Desktop;

/// <summary>One option of the game's command line: the System.CommandLine option and how its value goes into <see cref="CommandLineOptions"/>.</summary>
internal sealed class CommandLineOption
{
    private CommandLineOption(Option option, Func<ParseResult, CommandLineOptions, CommandLineOptions> apply)
    {
        Option = option;
        Apply = apply;
    }

    public Option Option { get; }

    /// <summary>The options with this one's value written in, when the command line gave it.</summary>
    public Func<ParseResult, CommandLineOptions, CommandLineOptions> Apply { get; }

    /// <summary>An option without a value.</summary>
    public static CommandLineOption Flag(string name, string description, Func<CommandLineOptions, CommandLineOptions> apply)
    {
        var option = CommandLineSyntax.Flag(name, description);
        return new CommandLineOption(option, (result, options) => result.Given(option) ? apply(options) : options);
    }

    /// <summary>An option with one value, read by <paramref name="read"/>.</summary>
    public static CommandLineOption Value<T>(string name, string valueName, string description, ValueReader<T> read, Func<CommandLineOptions, T, CommandLineOptions> apply)
    {
        var option = CommandLineSyntax.Value(name, valueName, description, read);
        return new CommandLineOption(option, (result, options) => result.Given(option) ? apply(options, result.GetValue(option)!) : options);
    }

    /// <summary>An option that may be given again and again, one value each time; the values keep their order.</summary>
    public static CommandLineOption Values<T>(string name, string valueName, string description, ValueReader<T> read, Func<CommandLineOptions, IReadOnlyList<T>, CommandLineOptions> apply)
    {
        var option = new Option<List<T>>(name)
        {
            Description = description + " May be given more than once.",
            HelpName = valueName,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                var values = new List<T>();
                foreach (var token in result.Tokens)
                {
                    if (string.IsNullOrWhiteSpace(token.Value) || token.Value.StartsWith("--", StringComparison.Ordinal))
                    {
                        result.AddError($"{name} needs a value.");
                        return values;
                    }

                    var (value, error) = read(name, token.Value);
                    if (error is not null)
                    {
                        result.AddError(error);
                        return values;
                    }

                    values.Add(value);
                }

                return values;
            },
        };
        return new CommandLineOption(option, (result, options) => result.Given(option) ? apply(options, result.GetValue(option)!) : options);
    }
}
