namespace Florimble.Board;

/// <summary>An error stops the game from loading the text; a warning loads but is probably a mistake.</summary>
public enum LevelProblemSeverity
{
    Error,
    Warning,
}
