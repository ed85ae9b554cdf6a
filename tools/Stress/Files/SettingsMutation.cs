/*
 * Builds the broken settings files that MutationRuns.Settings writes to disk and loads, one per
 * case. Make starts from the bytes of Good, draws one entry of s_kinds and runs it one to four
 * times, each pass taking the bytes the last one returned. Small helpers place the damage by byte
 * offset or in place of a key's value. The result carries no expected outcome: SettingsJudge
 * parses the same bytes and works out which warnings are due. Adding, dropping or reordering a
 * draw changes the files that a known seed and case number give.
 */
using System.Text;

namespace Stress;

/// <summary>A settings file made from a good one by one kind of damage.</summary>
public sealed record MutatedFile(string Kind, byte[] Bytes);

/// <summary>
/// Seeded damage to a settings file: flipped bytes, TOML syntax dropped in, deletions, huge
/// values, values of the wrong type, unknown keys, bytes that are not UTF-8, very long lines and
/// deep nesting. Every draw comes from the one seeded source, so a case number replays a file.
/// </summary>
public static class SettingsMutation
{
    /// <summary>
    /// ReplaceValue depends on this layout: one "key = value" per line, single spaces around the
    /// sign, and a line break after the last value. The three modes differ from the defaults in
    /// SettingsJudge.Read, so a value that silently falls back shows up.
    /// </summary>
    public const string Good = """
        # Florimble settings
        [ads]
        banner_id = "ca-app-pub-0000/banner"
        interstitial_id = "ca-app-pub-0000/inter"
        app_open_id = 'ca-app-pub-0000/open'
        mode = "no-fill"

        [consent]
        mode = "required"

        [review]
        mode = "launch-error"

        [links]
        privacy_site = "https://privacy.example.net/"
        store_web = "http://store.example.net"

        """;

    /// <summary>
    /// Dropped in at any byte offset, so a piece can also land where it does no harm, such as in
    /// the opening comment.
    /// </summary>
    private static readonly string[] s_syntax =
    [
        "[", "]", "[[", "]]", "=", "\"", "'", "\"\"\"", "'''", "{", "}", ",", "#", ".", "\n", "\r", "\t", "\\", "\\u", "\\U0011FFFF",
        "\\x41", "0x", "0b2", "1e999", "-inf", "nan", "true", "1979-05-27T07:32:00Z", "[ads]\n", "[ads.mode]\n", "[[ads]]\n",
        "a.b.c = 1\n", "ads.mode = \"fail\"\n", "mode = \"fail\"\n", "\"\" = 1\n", "\0", "\u2028", "\uFEFF", "=\"\"\n",
    ];

    /// <summary>
    /// Raw TOML that replaces a value together with its quotes, which is why the string entries
    /// bring their own. Those two have the right type but are empty.
    /// </summary>
    private static readonly string[] s_wrongTypes =
    [
        "1", "-0", "true", "3.25", "nan", "inf", "[1, 2]", "[]", "{ a = 1 }", "{}", "1979-05-27", "07:32:00", "1979-05-27T07:32:00Z",
        "[[1], [\"x\"]]", "\"\"", "''", "0xff", "1_000",
    ];

    private static readonly string[] s_keys = ["banner_id", "interstitial_id", "app_open_id", "mode", "privacy_site", "store_web"];

    /// <summary>
    /// Runs parallel to KindNames: Make uses one index for both, so an entry added or moved here
    /// must be added or moved there too.
    /// </summary>
    private static readonly Func<Random, byte[], byte[]>[] s_kinds =
    [
        FlipBytes, InsertSyntax, Delete, HugeValue, WrongType, UnknownKey, NotUtf8, LongLine, DeepNesting,
    ];

    public static readonly string[] KindNames =
        ["flipped bytes", "TOML syntax", "deletion", "huge value", "wrong type", "unknown key", "not UTF-8", "long line", "deep nesting"];

    public static MutatedFile Make(Random random)
    {
        int kind = random.Next(s_kinds.Length);
        byte[] bytes = Encoding.UTF8.GetBytes(Good);
        // Most files get one damage; some get a few, of the same kind, one on top of another.
        int times = random.Next(4) == 0 ? random.Next(2, 5) : 1;
        for (int i = 0; i < times; i++)
        {
            bytes = s_kinds[kind](random, bytes);
        }
        return new MutatedFile(KindNames[kind], bytes);
    }

    private static byte[] FlipBytes(Random random, byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        int count = random.Next(1, 4);
        for (int i = 0; i < count && copy.Length > 0; i++)
        {
            // Flips a single bit: '=' (0x3D) becomes '<' (0x3C) with bit 0, or 0xBD, which is no
            // longer ASCII, with bit 7.
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }
        return copy;
    }

    private static byte[] InsertSyntax(Random random, byte[] bytes) =>
        Insert(bytes, random.Next(bytes.Length + 1), Encoding.UTF8.GetBytes(s_syntax[random.Next(s_syntax.Length)]));

    private static byte[] Delete(Random random, byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return bytes;
        }
        int at = random.Next(bytes.Length);
        // Half the cuts take 1 to 3 bytes and half 1 to 59, clipped so that a cut near the end
        // stops at the last byte.
        int length = Math.Min(bytes.Length - at, random.Next(1, random.Next(2) == 0 ? 4 : 60));
        return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + length)];
    }

    private static byte[] HugeValue(Random random, byte[] bytes)
    {
        // The numbers start just past what fits: 20 nines, or 19 after a minus sign, are outside a
        // 64-bit integer, and 1e999 is outside a double.
        string value = random.Next(6) switch
        {
            0 => "\"" + new string('x', random.Next(1000, 2_000_000)) + "\"",
            1 => new string('9', random.Next(20, 5000)),
            2 => "1e" + new string('9', random.Next(3, 400)),
            3 => "[" + string.Join(",", Enumerable.Repeat("1", random.Next(1000, 200_000))) + "]",
            4 => "\"https://" + new string('a', random.Next(1000, 1_000_000)) + ".example\"",
            _ => "-" + new string('9', random.Next(19, 40)),
        };
        return ReplaceValue(random, bytes, value);
    }

    private static byte[] WrongType(Random random, byte[] bytes) => ReplaceValue(random, bytes, s_wrongTypes[random.Next(s_wrongTypes.Length)]);

    private static byte[] UnknownKey(Random random, byte[] bytes)
    {
        // The escapes stay on one line in the file but decode to a line break or control
        // characters, and the long key can exceed SettingsJudge.MaxMessage. A warning that echoes
        // such a key unchanged would be judged unclear.
        string key = random.Next(5) switch
        {
            0 => "colour",
            1 => "\"quoted key\"",
            2 => "\"line\\nbreak\"",
            3 => "k" + new string('y', random.Next(100, 20_000)),
            _ => "\"\\u0007bell\\t\"",
        };
        string line = random.Next(3) switch
        {
            0 => key + " = 1\n",
            1 => "[" + key + "]\nx = 2\n",
            _ => "[ads]\n" + key + " = \"v\"\n",
        };
        // Root keys only parse before the first table, tables anywhere after it.
        return line.StartsWith('[') ? [.. bytes, .. Encoding.UTF8.GetBytes("\n" + line)] : Insert(bytes, 0, Encoding.UTF8.GetBytes(line));
    }

    private static byte[] NotUtf8(Random random, byte[] bytes)
    {
        byte[][] bad = [[0xff], [0xfe, 0xff], [0xc0, 0x80], [0xed, 0xa0, 0x80], [0xe2, 0x82], [0x80], [0xf8, 0x88, 0x80, 0x80, 0x80], [0xf4, 0x90, 0x80, 0x80]];
        byte[] insert = bad[random.Next(bad.Length)];
        return random.Next(3) == 0 ? [.. bytes, .. insert] : Insert(bytes, InsideAValue(random, bytes), insert);
    }

    private static byte[] LongLine(Random random, byte[] bytes)
    {
        int length = random.Next(10_000, 3_000_000);
        string line = random.Next(2) == 0 ? "# " + new string('c', length) + "\n" : "[ads]\nbanner_id = \"" + new string('b', length) + "\"\n";
        // The appended form has no line break before it, so it needs input that ends with one, as
        // Good and both forms do.
        return line.StartsWith('#') ? Insert(bytes, 0, Encoding.UTF8.GetBytes(line)) : [.. bytes, .. Encoding.UTF8.GetBytes(line)];
    }

    private static byte[] DeepNesting(Random random, byte[] bytes)
    {
        // Depth 3 gives "deep = [[[]]]", nested inline tables, "a.a.a = 1" or "[t.t.t]". A stack
        // overflow in .NET cannot be caught, so a parser that recursed too far would end the whole
        // run, not count as one crash.
        int depth = random.Next(2) == 0 ? random.Next(10, 200) : random.Next(1000, 100_000);
        string text = random.Next(4) switch
        {
            0 => "deep = " + new string('[', depth) + new string(']', depth) + "\n",
            1 => "deep = " + string.Concat(Enumerable.Repeat("{ a = ", depth)) + "1" + new string('}', depth) + "\n",
            2 => string.Join('.', Enumerable.Repeat("a", depth)) + " = 1\n",
            _ => "[" + string.Join('.', Enumerable.Repeat("t", depth)) + "]\n",
        };
        return text.StartsWith('[') ? [.. bytes, .. Encoding.UTF8.GetBytes("\n" + text)] : Insert(bytes, 0, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Puts <paramref name="value"/> in place of the value of one key of the good file.</summary>
    private static byte[] ReplaceValue(Random random, byte[] bytes, string value)
    {
        // Decoding loses nothing here: only HugeValue and WrongType come this way, and their text
        // stays ASCII.
        string text = Encoding.UTF8.GetString(bytes);
        string key = s_keys[random.Next(s_keys.Length)];
        // The first match wins, so "mode" means the one under [ads].
        int at = text.IndexOf("\n" + key + " = ", StringComparison.Ordinal);
        if (at < 0)
        {
            return bytes;
        }
        // Skips the line break, the key and " = ": for "mode" that is 1 + 4 + 3 = 8 characters, or
        // key.Length + 4.
        int start = at + key.Length + 4;
        int end = text.IndexOf('\n', start);
        return Encoding.UTF8.GetBytes(text[..start] + value + text[end..]);
    }

    /// <summary>
    /// Gives the offset just after the first double quote found from a random start, or the end of
    /// the file when none follows. That quote may open a value or close it.
    /// </summary>
    private static int InsideAValue(Random random, byte[] bytes)
    {
        int quote = Array.IndexOf(bytes, (byte)'"', random.Next(bytes.Length));
        return quote < 0 ? bytes.Length : quote + 1;
    }

    private static byte[] Insert(byte[] bytes, int at, byte[] insert) => [.. bytes.AsSpan(0, at), .. insert, .. bytes.AsSpan(at)];
}
