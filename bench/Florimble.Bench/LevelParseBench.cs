using System.Text;
using BenchmarkDotNet.Attributes;

/// <summary>
/// The level store's parse of a full-size level text against the floor of merely splitting the
/// same text into lines with StringReader; the parse should stay within a small factor of it.
/// </summary>
[MemoryDiagnoser]
public class LevelParseBench
{
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        // Deterministic content: the xorshift below stands in for hand-made levels.
        var sb = new StringBuilder();
        uint x = 2463534242;
        for (int level = 0; level < 5000; level++)
        {
            for (int row = 0; row < 10; row++)
            {
                int cells = row < 7 ? 8 - (row & 1) : 0;
                for (int col = 0; col < cells; col++)
                {
                    x ^= x << 13;
                    x ^= x >> 17;
                    x ^= x << 5;
                    sb.Append(x % 9 == 0 ? '-' : (char)('0' + (x % 7)));
                    if (col < cells - 1)
                    {
                        sb.Append(' ');
                    }
                }
                sb.Append("\r\n");
            }
            sb.Append("--- ").Append(level + 1).Append("\r\n");
        }
        _text = sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int StringReaderLines()
    {
        using var reader = new StringReader(_text);
        int n = 0;
        while (reader.ReadLine() is not null)
        {
            n++;
        }
        return n;
    }

    [Benchmark]
    public int ParseLevels()
    {
        var levels = new List<LevelData>();
        LevelText.Parse(_text, levels);
        return levels.Count;
    }
}
