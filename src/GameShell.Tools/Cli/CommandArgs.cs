using System.Globalization;

namespace GameShell.Tools.Cli;

/// <summary>A verb's arguments: positionals in order, options with values (repeatable), flags.</summary>
internal sealed class CommandArgs
{
    private readonly List<string> _positionals = [];
    private readonly Dictionary<string, List<string>> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private CommandArgs()
    {
    }

    public bool Help { get; private set; }

    /// <param name="passOthers">Unknown options are kept among the positionals, in order, for a verb that hands them on.</param>
    /// <exception cref="UsageException">An unknown option, or an option without its value.</exception>
    public static CommandArgs Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string>? flagOptions = null,
        bool passOthers = false)
    {
        var parsed = new CommandArgs();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                parsed.Help = true;
            }
            else if (valueOptions.Contains(arg))
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{arg} needs a value.");
                }
                if (!parsed._options.TryGetValue(arg, out var values))
                {
                    parsed._options[arg] = values = [];
                }
                values.Add(args[++i]);
            }
            else if (flagOptions != null && flagOptions.Contains(arg))
            {
                parsed._flags.Add(arg);
            }
            // "-3" is a value (a negative number), not an option.
            else if (arg.StartsWith('-') && arg.Length > 1 && !char.IsAsciiDigit(arg[1]) && !passOthers)
            {
                throw new UsageException($"unknown option {arg}.");
            }
            else
            {
                parsed._positionals.Add(arg);
            }
        }
        return parsed;
    }

    /// <summary>Checks the count of positionals and returns them.</summary>
    /// <exception cref="UsageException">Another count was given.</exception>
    public IReadOnlyList<string> Positionals(params string[] names)
    {
        if (_positionals.Count != names.Length)
        {
            throw new UsageException($"expected {string.Join(" ", names)}, got {_positionals.Count} argument(s).");
        }
        return _positionals;
    }

    /// <summary>The positionals, however many (a verb that hands them on).</summary>
    public IReadOnlyList<string> Rest => _positionals;

    public bool Flag(string option) => _flags.Contains(option);

    public IReadOnlyList<string> All(string option) => _options.TryGetValue(option, out var values) ? values : [];

    public string? Optional(string option)
    {
        var values = All(option);
        return values.Count == 0 ? null : values[^1];
    }

    /// <exception cref="UsageException">The option is missing.</exception>
    public string Required(string option) => Optional(option) ?? throw new UsageException($"{option} is required.");

    /// <exception cref="UsageException">The value is not a whole number in [<paramref name="min"/>, <paramref name="max"/>].</exception>
    public static long Number(string what, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new UsageException($"{what} must be a whole number from {min} to {max}, not \"{text}\".");
        }
        return value;
    }
}
