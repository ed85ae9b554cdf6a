using System.Globalization;

namespace Stress;

/// <summary>"--name value" and "--flag" options of one harness; anything it does not know is an error.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    private Options()
    {
    }

    public string? Error { get; private set; }

    /// <param name="valued">Options that take a value.</param>
    /// <param name="flags">Options that stand alone.</param>
    public static Options Parse(string[] args, string[] valued, string[] flags)
    {
        var o = new Options();
        for (int i = 0; i < args.Length && o.Error is null; i++)
        {
            string a = args[i];
            if (flags.Contains(a))
            {
                o._values[a] = null;
            }
            else if (valued.Contains(a) && i + 1 < args.Length)
            {
                o._values[a] = args[++i];
            }
            else
            {
                o.Error = valued.Contains(a) ? $"{a} needs a value" : $"unknown option '{a}'";
            }
        }
        return o;
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Text(string name) => _values.GetValueOrDefault(name);

    /// <summary>The whole number given for the option (at least <paramref name="min"/>), its default when absent; an error when not a number.</summary>
    public long Number(string name, long fallback, long min = 1)
    {
        if (!_values.TryGetValue(name, out string? text))
        {
            return fallback;
        }
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < min)
        {
            Error ??= $"{name} wants a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'";
            return fallback;
        }
        return n;
    }
}
