/*
 * Turns the text of an input script into the list of commands that ScriptRunner later plays. Parse
 * walks the lines, ParseLine splits each into a verb and its argument, and small helpers check and
 * convert the argument. Errors leave as a ScriptFormatException that carries the line, so a
 * malformed argument is found before the script is played. Words the switch does not know go to
 * ParseRegistered, so the ScriptVerbRegistry has to be filled beforehand.
 */
using System.Collections.Frozen;
using System.Globalization;
using Florimble.Engine.Input;

namespace Florimble.Engine.Hosting;

/// <summary>
/// The verb decides which fields of ScriptCommand carry a meaning: Count is a number of frames for
/// Wait, a frame limit for UntilLog and a button index for Press, while X and Y belong to Down,
/// Move, Up and Tap.
/// </summary>
public enum ScriptVerb
{
    Wait,
    Down,
    Move,
    Up,
    Tap,
    Press,
    Key,
    Pad,
    UntilLog,
    ExpectLog,
    ExpectNoLog,
    ExpectText,
    ExpectScene,
    Screenshot,
    Quit,

    /// <summary>A verb the game added (<see cref="ScriptCommand.Registered"/>); its Text is the argument.</summary>
    Registered,
}

/// <summary>One line of an input script.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, float X = 0, float Y = 0, int Count = 0, string Text = "", RegisteredVerb? Registered = null);

/// <summary>A script file that could not be parsed: the line and what is wrong with it.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(int line, string message)
        : base(message)
    {
        Line = line;
    }

    public int Line { get; }
}

/// <summary>
/// Parses input scripts: one command a line, blank lines and lines starting with '#' skipped.
/// TEXT arguments are the rest of the line as it stands; wrapped in double quotes they lose the quotes.
/// A word that is none of the host's verbs is looked up among the verbs the game registered.
/// </summary>
public static class ScriptParser
{
    private static readonly FrozenSet<string> s_builtIn = new[]
    {
        "wait", "down", "move", "up", "tap", "press", "key", "until-log",
        "expect-log", "expect-no-log", "expect-text", "expect-scene", "screenshot", "quit",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Whether the host itself has a verb of this name.</summary>
    public static bool IsBuiltIn(string verb) => s_builtIn.Contains(verb);

    /// <summary>
    /// Commands come back in the order of their lines. The first bad line throws, so a caller gets
    /// the whole script or nothing; without a registry, a verb unknown to ParseLine is an error.
    /// </summary>
    public static List<ScriptCommand> Parse(string text, ScriptVerbRegistry? verbs = null)
    {
        var commands = new List<ScriptCommand>();
        using var reader = new StringReader(text);
        int lineNumber = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNumber++;
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#')
            {
                continue;
            }
            commands.Add(ParseLine(lineNumber, trimmed, verbs));
        }
        return commands;
    }

    private static ScriptCommand ParseLine(int line, string text, ScriptVerbRegistry? verbs)
    {
        // Only the first run of blanks separates the verb: "tap  10 20" gives "tap" and "10 20". A
        // verb alone gets an empty argument, which the cases below accept or refuse.
        int space = text.IndexOfAny([' ', '\t']);
        string verb = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].TrimStart();
        switch (verb)
        {
            case "wait":
                return new ScriptCommand(line, ScriptVerb.Wait, Count: ParseCount(line, rest, "frame count"));
            case "down":
            case "move":
            case "up":
            case "tap":
            {
                (float x, float y) = ParsePoint(line, rest, verb);
                ScriptVerb v = verb switch
                {
                    "down" => ScriptVerb.Down,
                    "move" => ScriptVerb.Move,
                    "up" => ScriptVerb.Up,
                    _ => ScriptVerb.Tap,
                };
                return new ScriptCommand(line, v, x, y);
            }
            case "press":
            {
                string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is < 1 or > 2)
                {
                    throw new ScriptFormatException(line, "press takes a handler name and an optional index");
                }
                // The index starts at 0, so "press OnPlay 2" asks for the third matching button;
                // without an index it is the first.
                int k = parts.Length == 2 ? ParseCount(line, parts[1], "button index") : 0;
                return new ScriptCommand(line, ScriptVerb.Press, Count: k, Text: parts[0]);
            }
            case "key":
                if (rest.Length == 0 || rest.Contains(' ', StringComparison.Ordinal))
                {
                    throw new ScriptFormatException(line, "key takes one key name");
                }
                // The name is only checked here and kept as text: ScriptRunner parses it again and
                // relies on this check, since it ignores the result.
                if (!Input.InputState.TryParseKey(rest, out _))
                {
                    throw new ScriptFormatException(line, $"unknown key '{rest}'");
                }
                return new ScriptCommand(line, ScriptVerb.Key, Text: rest);
            case "pad":
                if (rest.Length == 0 || rest.Contains(' ', StringComparison.Ordinal))
                {
                    throw new ScriptFormatException(line, "pad takes one gamepad button name");
                }
                if (!TryParseButton(rest, out _))
                {
                    throw new ScriptFormatException(line, $"unknown gamepad button '{rest}' (one of {string.Join(", ", Enum.GetValues<PadButton>().Skip(1))})");
                }
                return new ScriptCommand(line, ScriptVerb.Pad, Text: rest);
            case "until-log":
            {
                // "until-log 120 Level loaded" splits at the first space into the limit 120 and
                // the text "Level loaded". The limit is parsed first, so a line lacking both is
                // reported for its number.
                int sp = rest.IndexOf(' ', StringComparison.Ordinal);
                string max = sp < 0 ? rest : rest[..sp];
                string needle = sp < 0 ? "" : Unquote(rest[(sp + 1)..]);
                int count = ParseCount(line, max, "frame limit");
                if (needle.Length == 0)
                {
                    throw new ScriptFormatException(line, "until-log takes a frame limit and a text");
                }
                return new ScriptCommand(line, ScriptVerb.UntilLog, Count: count, Text: needle);
            }
            case "expect-log":
                return new ScriptCommand(line, ScriptVerb.ExpectLog, Text: RequireText(line, verb, rest));
            case "expect-no-log":
                return new ScriptCommand(line, ScriptVerb.ExpectNoLog, Text: RequireText(line, verb, rest));
            case "expect-text":
                // No RequireText here: an empty argument passes, and the runner then looks for a
                // Text whose whole text is empty.
                return new ScriptCommand(line, ScriptVerb.ExpectText, Text: Unquote(rest));
            case "expect-scene":
                return new ScriptCommand(line, ScriptVerb.ExpectScene, Text: RequireText(line, verb, rest));
            case "screenshot":
                return new ScriptCommand(line, ScriptVerb.Screenshot, Text: RequireText(line, verb, rest));
            case "quit":
                return new ScriptCommand(line, ScriptVerb.Quit);
            default:
                return ParseRegistered(line, verb, rest, verbs);
        }
    }

    internal static bool TryParseButton(string name, out PadButton button) =>
        InputState.TryParseName(name, out button);

    private static ScriptCommand ParseRegistered(int line, string verb, string rest, ScriptVerbRegistry? verbs)
    {
        if (verbs is null || !verbs.TryGet(verb, out RegisteredVerb? registered))
        {
            throw new ScriptFormatException(line, $"unknown command '{verb}'");
        }
        if (registered.CheckArgument?.Invoke(rest) is string wrong)
        {
            throw new ScriptFormatException(line, wrong);
        }
        // The verb itself travels with the command, so the runner needs no registry. The argument
        // keeps its quotes, if it has them.
        return new ScriptCommand(line, ScriptVerb.Registered, Text: rest, Registered: registered);
    }

    private static string RequireText(int line, string verb, string rest)
    {
        string text = Unquote(rest);
        if (text.Length == 0)
        {
            throw new ScriptFormatException(line, $"{verb} takes a text");
        }
        return text;
    }

    /// <summary>
    /// Removes one outer pair and knows no escapes, so quotes inside the text stay. The length test
    /// keeps a lone quote from being taken as both the opening and the closing one, which would
    /// make the slice invalid.
    /// </summary>
    internal static string Unquote(string text) =>
        text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+1", "1.5" and "1,000" are refused, and so
    /// is a number too large for an int. Callers can count on a result of 0 or more.
    /// </summary>
    private static int ParseCount(int line, string text, string what)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            throw new ScriptFormatException(line, $"expected a {what} (a whole number from 0), not '{text}'");
        }
        return n;
    }

    /// <summary>
    /// The invariant culture makes the dot the decimal sign whatever the machine's settings. "NaN"
    /// and infinities parse as floats, hence the IsFinite tests; negative values and points outside
    /// the screen pass.
    /// </summary>
    private static (float X, float Y) ParsePoint(int line, string text, string verb)
    {
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            return (x, y);
        }
        throw new ScriptFormatException(line, $"{verb} takes two numbers X Y, not '{text}'");
    }
}
