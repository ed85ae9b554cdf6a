/*
 * Marks arguments as the getters read them, so that whatever stays unmarked can be reported as
 * unknown. A harness reads its options first and calls EnsureAllUsed last; inside Guard, a bad
 * option then becomes exit code 2.
 */
using System.Globalization;

namespace Stress;

/// <summary>"--name value" and "--flag" options of the save harnesses; an unknown or malformed one is an error.</summary>
public sealed class SaveArgs
{
    private readonly string[] _args;
    /// <summary>
    /// Parallel to _args: true once a getter has taken that name or value.
    /// </summary>
    private readonly bool[] _used;

    public SaveArgs(string[] args)
    {
        _args = args;
        _used = new bool[args.Length];
    }

    public int Int(string name, int fallback)
    {
        string? text = Text(name);
        if (text is null)
        {
            return fallback;
        }
        // A number too big for an int fails to parse, so it ends in the same error as "-1" or
        // "abc".
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0
            ? value
            : throw new ArgumentException($"{name} wants a whole number >= 0, not '{text}'");
    }

    public string? Text(string name)
    {
        for (int i = 0; i < _args.Length; i++)
        {
            if (_args[i] == name)
            {
                if (i + 1 >= _args.Length)
                {
                    throw new ArgumentException(name + " wants a value");
                }
                // Only the first match is taken: in "--seed 1 --seed 2" the second pair stays
                // unmarked and EnsureAllUsed rejects it.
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

    /// <summary>Runs a harness; a bad option prints the problem and the usage and gives exit 2.</summary>
    public static int Guard(string usage, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(usage);
            return 2;
        }
    }

    public void EnsureAllUsed()
    {
        // With no arguments this gives -1, so an empty command line passes.
        int i = Array.IndexOf(_used, false);
        if (i >= 0)
        {
            throw new ArgumentException($"unknown option '{_args[i]}'");
        }
    }
}
