using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Florimble.Engine.Frames;

namespace Florimble.Engine.Hosting;

/// <summary>
/// Runs one command of a registered verb: gives the input of the frames it takes through
/// <paramref name="frames"/>, or returns why it cannot run here (the host ends the script with
/// that as the command's failure). <paramref name="argument"/> is the rest of the line as it stands.
/// </summary>
public delegate string? ScriptVerbHandler(GameEngine engine, string argument, ScriptFrames frames);

/// <summary>
/// A script verb that a game adds to the host's own. <see cref="CheckArgument"/> runs when the
/// script is parsed, so that a bad argument stops the run before it starts, as it does for the
/// host's verbs; it returns what is wrong, or null.
/// </summary>
public sealed record RegisteredVerb(string Name, int Frames, ScriptVerbHandler Run)
{
    public Func<string, string?>? CheckArgument { get; init; }
}

/// <summary>The verbs a game adds to its scripts, filled at launch before the script is parsed.</summary>
public sealed class ScriptVerbRegistry
{
    private readonly Dictionary<string, RegisteredVerb> _verbs = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _verbs.Keys;

    /// <summary>Adds a verb; a name the host already has, or one added before, is refused.</summary>
    public void Add(RegisteredVerb verb)
    {
        if (verb.Name.Length == 0 || verb.Name.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"a script verb is one word, not '{verb.Name}'", nameof(verb));
        }
        if (verb.Frames < 0)
        {
            throw new ArgumentException($"script verb '{verb.Name}' cannot take {verb.Frames} frames", nameof(verb));
        }
        if (ScriptParser.IsBuiltIn(verb.Name) || _verbs.ContainsKey(verb.Name))
        {
            throw new ArgumentException($"the script verb '{verb.Name}' exists already", nameof(verb));
        }
        _verbs.Add(verb.Name, verb);
    }

    public bool TryGet(string name, [NotNullWhen(true)] out RegisteredVerb? verb) => _verbs.TryGetValue(name, out verb);
}

/// <summary>
/// Where a registered verb writes its input, one frame a call, with the meaning of the host's
/// touch commands: the first touch begins, moves or ends at a point, and a frame between its
/// beginning and its end reports it held still.
/// </summary>
public sealed class ScriptFrames
{
    private readonly Action<ScriptRunner.TouchOp, Vector2> _add;

    internal ScriptFrames(Action<ScriptRunner.TouchOp, Vector2> add)
    {
        _add = add;
    }

    /// <summary>Frames given so far.</summary>
    public int Count { get; private set; }

    public void Down(Vector2 at) => Add(ScriptRunner.TouchOp.Down, at);

    public void Move(Vector2 at) => Add(ScriptRunner.TouchOp.Move, at);

    public void Up(Vector2 at) => Add(ScriptRunner.TouchOp.Up, at);

    /// <summary>A frame with no new input: a touch that is down stays where it is.</summary>
    public void Hold() => Add(ScriptRunner.TouchOp.None, default);

    private void Add(ScriptRunner.TouchOp op, Vector2 at)
    {
        _add(op, at);
        Count++;
    }
}
