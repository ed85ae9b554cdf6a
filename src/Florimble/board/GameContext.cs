using Florimble.Engine.Frames;

namespace Florimble.Board;

/// <summary>
/// What one game keeps across its objects and scenes for as long as its engine runs: the bubble
/// radius, the colour pick memory, and the parts that other classes keep per game (the scene
/// singletons, the run-time globals, the services). Each engine has its own, made on first use
/// and reached as <c>engine.Game</c>, so two games in one process (tests in parallel, the bot's
/// tries) never share anything.
/// </summary>
public sealed class GameContext
{
    private readonly Dictionary<Type, object> _parts = new();

    internal GameContext(GameEngine engine)
    {
        Engine = engine;
    }

    public GameEngine Engine { get; }

    /// <summary>
    /// The bubble radius in world units: 15 until the screen object sets it from the screen's
    /// shape when it starts; every geometry formula reads the value of its game.
    /// </summary>
    public float radius = 15f;

    /// <summary>Exclusive upper bound of <see cref="Bubble.GetRandomColor"/>.</summary>
    public int maxNormalColorType = 8;

    /// <summary>The colour <see cref="Bubble.GetRandomColorFromList"/> returned last; the memory spans levels and modes.</summary>
    internal Bubble.Type _lastOne = Bubble.Type.None;

    /// <summary>The colour it returned before <see cref="_lastOne"/>.</summary>
    internal Bubble.Type _lastTwo = Bubble.Type.None;

    /// <summary>The game's one part of type T, made by <paramref name="make"/> on first use.</summary>
    public T Part<T>(Func<GameContext, T> make)
        where T : class
    {
        if (!_parts.TryGetValue(typeof(T), out object? part))
        {
            part = make(this);
            _parts.Add(typeof(T), part);
        }
        return (T)part;
    }
}

/// <summary>The game state of an engine, as game code reaches it.</summary>
public static class EngineGame
{
    extension(GameEngine engine)
    {
        /// <summary>This engine's game state, made on first use.</summary>
        public GameContext Game => engine.GameState as GameContext ?? Begin(engine);
    }

    private static GameContext Begin(GameEngine engine)
    {
        if (engine.GameState is not null)
        {
            throw new InvalidOperationException("the engine holds another program's state");
        }
        var game = new GameContext(engine);
        engine.GameState = game;
        return game;
    }
}
