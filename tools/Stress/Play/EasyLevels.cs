using System.Text;

namespace Stress;

/// <summary>
/// A level set a random player can finish: one-colour rows won by a shot or two, short mixed
/// rows, and a full board of no matching neighbours that is lost a few shots in.
/// </summary>
internal static class EasyLevels
{
    private static readonly string[] Boards =
    [
        "0 0 0 0 0 0 0 0",
        "1 1 1 1 1 1 1 1/1 1 1 1 1 1 1",
        "0 0 1 1 2 2 3 3",
        "2 2 2 2 3 3 3 3/2 2 2 3 3 3 3",
        "0 1 2 3 4 5 6 7/4 5 6 7 0 1 2/3 4 5 6 7 0 1 2/7 0 1 2 3 4 5/6 7 0 1 2 3 4 5/"
            + "2 3 4 5 6 7 0/1 2 3 4 5 6 7 0/5 6 7 0 1 2 3/4 5 6 7 0 1 2 3/0 1 2 3 4 5 6",
        "4 4 4 4 4 4 4 4/5 5 5 5 5 5 5/4 4 4 4 4 4 4 4",
    ];

    /// <summary>The set as a level data text: ten row lines per level, then the separator line.</summary>
    public static string Text()
    {
        var text = new StringBuilder();
        foreach (string board in Boards)
        {
            string[] rows = board.Split('/');
            for (int i = 0; i < 10; i++)
            {
                text.Append(i < rows.Length ? rows[i] : "").Append('\n');
            }
            text.Append("-\n");
        }
        return text.ToString();
    }

    /// <summary>Writes the set to a new temporary file and returns its path.</summary>
    public static string WriteTemp()
    {
        string path = Path.Combine(Path.GetTempPath(), $"florimble-easy-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, Text());
        return path;
    }
}
