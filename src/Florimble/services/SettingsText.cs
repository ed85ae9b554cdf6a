using System.Globalization;
using System.Text;
using Tomlyn;

namespace Florimble.Services;

/// <summary>
/// The settings file as text, and the parts of a settings warning that come from the file: a
/// warning stays one short line whatever the file holds.
/// </summary>
internal static class SettingsText
{
    private const int MaxReason = 160;
    private const int MaxKey = 60;

    // The parser's default limit on nested arrays, tables and dotted keys.
    private const int MaxDepth = 64;

    private static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The bytes as UTF-8 text (a leading byte order mark dropped), or null with the 1-based line of
    /// the first byte that is not UTF-8: TOML is UTF-8, and a lenient read would turn such bytes
    /// into replacement characters inside values without a word.
    /// </summary>
    public static string? Decode(byte[] bytes, out int badLine)
    {
        badLine = 0;
        try
        {
            string text = s_strict.GetString(bytes);
            return text.StartsWith('\uFEFF') ? text[1..] : text;
        }
        catch (DecoderFallbackException e)
        {
            int at = Math.Clamp(e.Index, 0, bytes.Length);
            badLine = bytes.AsSpan(0, at).Count((byte)'\n') + 1;
            return null;
        }
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/> (read no further than that).</summary>
    public static byte[]? ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The warnings of one read of the file: the first few go out as they come, the rest are
    /// counted and told in one line at the end, so a file of a million bad keys is not a million lines.
    /// </summary>
    public sealed class Problems(string path, Action<string> warn, int limit)
    {
        private int _count;

        public void Report(string warning)
        {
            if (++_count <= limit)
            {
                warn(warning);
            }
        }

        public void Finish()
        {
            if (_count > limit)
            {
                int more = _count - limit;
                warn($"settings: {path}: {more.ToString(CultureInfo.InvariantCulture)} more problem{(more == 1 ? "" : "s")} not shown");
            }
        }
    }

    /// <summary>"line L, column C: what", from the parser's error, in words a player can act on.</summary>
    public static string Reason(TomlException e, string text)
    {
        string message = e.Message.Split('\n', 2)[0].Trim();
        // The parser's own position prefix, "(L,C) : error : ", is replaced by words.
        int prefix = message.IndexOf(" : error : ", StringComparison.Ordinal);
        if (prefix >= 0 && message.StartsWith('('))
        {
            message = message[(prefix + 11)..];
        }
        if (message.Contains("maximum depth", StringComparison.Ordinal))
        {
            message = "nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels";
        }
        message = Printable(message, MaxReason);
        int? line = e.Line ?? DeepestLine(text);
        if (line is null)
        {
            return message;
        }
        string where = "line " + line.Value.ToString(CultureInfo.InvariantCulture);
        return e.Column is int column ? where + ", column " + column.ToString(CultureInfo.InvariantCulture) + ": " + message : where + ": " + message;
    }

    /// <summary>A key from the file as a warning can show it: control characters escaped, a long one cut.</summary>
    public static string Key(string key) => Printable(key, MaxKey);

    private static string Printable(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max + 8));
        foreach (char ch in text)
        {
            if (sb.Length >= max)
            {
                return sb.Append('…').ToString();
            }
            _ = ch switch
            {
                '\n' => sb.Append("\\n"),
                '\r' => sb.Append("\\r"),
                '\t' => sb.Append("\\t"),
                _ when char.IsControl(ch) || char.IsSurrogate(ch) => sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture)),
                _ => sb.Append(ch),
            };
        }
        return sb.ToString();
    }

    /// <summary>
    /// The first line that nests past the parser's limit on its own (a dotted key, a table name,
    /// brackets): the parser names no position when the nesting comes from keys.
    /// </summary>
    private static int? DeepestLine(string text)
    {
        int number = 0;
        foreach (ReadOnlySpan<char> line in text.AsSpan().EnumerateLines())
        {
            number++;
            if (line.Count('.') + line.Count('[') + line.Count('{') >= MaxDepth)
            {
                return number;
            }
        }
        return null;
    }
}
