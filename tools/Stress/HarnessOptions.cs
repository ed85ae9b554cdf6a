using System.Globalization;

namespace Stress;

/// <summary>The "--name value" and "--flag" options of one harness, with its usage on --help or a bad option.</summary>
public sealed class HarnessOptions
{
    private readonly Dictionary<string, string?> _given = new(StringComparer.Ordinal);

    /// <param name="numbers">The options that take a whole number; a bad one stops the harness with its usage.</param>
    public HarnessOptions(string[] args, string name, string usage, string help, params string[] numbers)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine($"usage: Stress {name} {usage}\n{help}");
                Exit = 0;
                return;
            }
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"usage: Stress {name} {usage}");
                Exit = 2;
                return;
            }
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            _given[args[i]] = hasValue ? args[++i] : null;
        }
        foreach (string number in numbers)
        {
            if (_given.TryGetValue(number, out string? text) && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                Console.Error.WriteLine($"{number} wants a whole number, not '{text}'\nusage: Stress {name} {usage}");
                Exit = 2;
                return;
            }
        }
    }

    /// <summary>Set when the harness should stop at once with this exit code.</summary>
    public int? Exit { get; private set; }

    public bool Flag(string name) => _given.ContainsKey(name);

    public int Int(string name, int fallback)
    {
        if (!_given.TryGetValue(name, out string? text) || text is null)
        {
            return fallback;
        }
        return int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
