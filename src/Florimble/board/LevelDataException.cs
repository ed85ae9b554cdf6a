using System.Globalization;

namespace Florimble.Board;

/// <summary>
/// The level data text cannot be loaded: a row line holds more cells than a row has.
/// Carries where (1-based line of the text) and why, in words for a level designer.
/// </summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(int lineNumber, string reason)
        : base("line " + lineNumber.ToString(CultureInfo.InvariantCulture) + ": " + reason)
    {
        LineNumber = lineNumber;
        Reason = reason;
    }

    public int LineNumber { get; }

    public string Reason { get; }
}
