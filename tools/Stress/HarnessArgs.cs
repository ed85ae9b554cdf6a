using System.Globalization;

namespace Stress;

/// <summary>
/// The "--name value" and "--flag" options of one harness. Every option is looked up by the
/// harness; one it never asked for, a missing value or a bad number stops the harness with its usage.
/// </summary>
public sealed class HarnessArgs
{
    private readonly string[] _args;
    private readonly bool[] _used;

    public HarnessArgs(string[] args)
    {
        _args = args;
        _used = new bool[args.Length];
    }

    /// <summary>
    /// Runs a harness: --help prints <paramref name="usage"/> (exit 0); a bad option prints the
    /// problem and the usage (exit 2). Options the harness did not read count as bad.
    /// </summary>
    public static int Run(string[] args, string usage, Func<HarnessArgs, int> harness)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(usage);
            return 0;
        }
        try
        {
            var options = new HarnessArgs(args);
            return harness(options);
        }
        catch (BadOptionException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(usage);
            return 2;
        }
    }

    public int Int(string name, int fallback, int min = 0) => (int)Long(name, fallback, min, int.MaxValue);

    public long Long(string name, long fallback, long min = 0, long max = long.MaxValue)
    {
        string? text = Text(name);
        if (text is null)
        {
            return fallback;
        }
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value >= min && value <= max
            ? value
            : throw new BadOptionException($"{name} wants a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
    }

    public string? Text(string name)
    {
        for (int i = 0; i < _args.Length; i++)
        {
            if (_args[i] == name)
            {
                if (i + 1 >= _args.Length)
                {
                    throw new BadOptionException(name + " wants a value");
                }
                _used[i] = _used[i + 1] = true;
                return _args[i + 1];
            }
        }
        return null;
    }

    public bool Flag(string name)
    {
        int i = Array.IndexOf(_args, name);
        if (i < 0)
        {
            return false;
        }
        _used[i] = true;
        return true;
    }

    /// <summary>Call once every option has been read: what is left over is an unknown option.</summary>
    public void EnsureAllUsed()
    {
        int i = Array.IndexOf(_used, false);
        if (i >= 0)
        {
            throw new BadOptionException($"unknown option '{_args[i]}'");
        }
    }

    /// <summary>Stops the harness with its usage.</summary>
    public static Exception Bad(string message) => new BadOptionException(message);

    private sealed class BadOptionException(string message) : Exception(message);
}
