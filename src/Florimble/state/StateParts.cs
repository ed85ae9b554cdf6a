using Florimble.Board;

namespace Florimble.State;

/// <summary>The saved-state helpers and run-time globals that each game keeps in its context.</summary>
public static class StateParts
{
    extension(GameContext game)
    {
        /// <summary>The run-time globals of the game.</summary>
        public Utils Utils => game.Part(static g => new Utils(g.Engine));

        /// <summary>The progress and switch keys over the game's preference store.</summary>
        public DataGame DataGame => game.Part(static g => new DataGame(g.Engine.Preferences, g.Engine.Log));

        /// <summary>The settings panel's keys over the game's preference store.</summary>
        public PlayerSettings PlayerSettings => game.Part(static g => new PlayerSettings(g.Engine.Preferences, g.DataGame));
    }
}
