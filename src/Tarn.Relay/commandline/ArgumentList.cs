/*
 * Splits a command's arguments into named options and positional words in one pass, checking each
 * option against the names the caller passes in. Parse is the only way to get an instance, and it
 * throws CommandLineException at the first mistake. Callers then read options through Has, Text,
 * Int and Bool; the last two convert the stored text on each call, so a malformed number or
 * boolean is reported when it is read, not while parsing.
 */
using System.Globalization;

namespace Tarn.Relay;

/// <summary>
/// The arguments of one command, read against the options it knows: "--name value",
/// "--name=value" and bare flags, each at most once, and the positional words between them.
/// </summary>
internal sealed class ArgumentList
{
    /// <summary>
    /// Keys keep their leading dashes; a flag is stored with a null value.
    /// </summary>
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);

    private ArgumentList()
    {
    }

    public List<string> Positionals { get; } = [];

    /// <summary>Reads the arguments; <paramref name="valued"/> take a value, <paramref name="flags"/> do not.</summary>
    /// <exception cref="CommandLineException">An unknown option, a missing value, or an option given twice.</exception>
    public static ArgumentList Parse(IEnumerable<string> args, string command, string[] valued, string[] flags)
    {
        var list = new ArgumentList();
        using IEnumerator<string> items = args.GetEnumerator();
        while (items.MoveNext())
        {
            string arg = items.Current;
            // A lone "--" and words with a single dash, such as "-5", count as positionals.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                list.Positionals.Add(arg);
                continue;
            }

            string name = arg;
            string? value = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            // "--port=80" has its sign at index 6 and splits into "--port" and "80". In "--=80" it
            // is at index 2, so no name would remain and the argument stays whole.
            if (equals > 2)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }

            // Checked after the split, so "--password=x" is caught too, and before the option
            // lookup, so this message wins over the unknown-option one.
            if (name == "--password")
            {
                throw new CommandLineException("A password is never given on the command line: pipe it in and give --password-stdin.");
            }

            bool takesValue = valued.Contains(name);
            if (!takesValue && !flags.Contains(name))
            {
                throw new CommandLineException($"'{command}' has no option {name}.");
            }

            if (list._options.ContainsKey(name))
            {
                throw new CommandLineException($"{name} is given more than once.");
            }

            if (takesValue && value is null)
            {
                // Takes the next argument as the value and moves past it. One starting with "--"
                // counts as a missing value; such a value can still be given as "--name=--value".
                if (!items.MoveNext() || items.Current.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new CommandLineException($"{name} needs a value.");
                }

                value = items.Current;
            }
            else if (!takesValue && value is not null)
            {
                throw new CommandLineException($"{name} takes no value.");
            }

            // Catches "--name=" and blank values, which are not null and so passed the check
            // above.
            if (takesValue && string.IsNullOrWhiteSpace(value))
            {
                throw new CommandLineException($"{name} needs a value.");
            }

            list._options[name] = value;
        }

        return list;
    }

    public bool Has(string name) => _options.ContainsKey(name);

    /// <summary>
    /// Null both for an absent option and for a flag that was given; Has tells them apart.
    /// </summary>
    public string? Text(string name) => _options.GetValueOrDefault(name);

    public int? Int(string name, int min, int max)
    {
        if (Text(name) is not { } text)
        {
            return null;
        }

        // Both bounds are inclusive, and the number style allows a sign but no spaces or thousands
        // separators.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new CommandLineException($"{name} must be a whole number from {min} to {max}, not '{text}'.");
        }

        return value;
    }

    /// <summary>
    /// Matching is case-sensitive, so "True" is refused; null means no value was given, leaving the
    /// default to the caller.
    /// </summary>
    public bool? Bool(string name) => Text(name) switch
    {
        null => null,
        "true" => true,
        "false" => false,
        { } text => throw new CommandLineException($"{name} takes true or false, not '{text}'."),
    };
}
