/*
 * Checks FastStringReader against the library's StringReader by giving both the same text and the
 * same calls, so StringReader supplies the expected lines, characters and end-of-text results.
 * RandomText builds the bulk of the texts from fixed seeds, and a short hand-picked list adds
 * awkward terminator orders. The other tests state their expectations literally: what a closed
 * reader throws, how bad arguments are refused, and what lands in the caller's buffer.
 */
namespace Florimble.Tests.Board;

public class FastStringReaderTests
{
    /// <summary>
    /// Four of the ten characters are terminators, so random texts are rich in lone "\r", lone
    /// "\n", "\r\n" pairs and empty lines.
    /// </summary>
    private const string Alphabet = "ab -0\t\r\n\r\n";

    private static string RandomText(Random random)
    {
        // The upper bound is exclusive: lengths run from 0 to 39, so empty texts are drawn too.
        char[] chars = new char[random.Next(0, 40)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = Alphabet[random.Next(Alphabet.Length)];
        }
        return new string(chars);
    }

    [Fact]
    public void Lines_split_as_StringReader_splits_them_with_or_without_strings()
    {
        var random = new Random(20240601);
        var texts = new List<string> { "", "\r", "\n", "\r\n", "\n\r", "\r\r\n", "a\r", "a\r\nb", "a\n\n" };
        for (int i = 0; i < 3000; i++)
        {
            texts.Add(RandomText(random));
        }
        foreach (string text in texts)
        {
            var expected = new StringReader(text);
            var actual = new FastStringReader(text);
            // TryReadLine moves its reader on as ReadLine does, so it needs a reader of its own to
            // stay in step.
            var viewing = new FastStringReader(text);
            string? line;
            do
            {
                line = expected.ReadLine();
                Assert.Equal(line, actual.ReadLine());
                Assert.Equal(line is not null, viewing.TryReadLine(out ReadOnlySpan<char> view));
                // When the text has ended, TryReadLine must return false and also hand back an
                // empty view.
                Assert.Equal(line ?? "", view.ToString());
            }
            while (line is not null);
        }
    }

    [Fact]
    public void Mixed_reads_agree_with_StringReader()
    {
        var random = new Random(7);
        for (int n = 0; n < 2000; n++)
        {
            string text = RandomText(random);
            var expected = new StringReader(text);
            var actual = new FastStringReader(text);
            // The twelve steps share one pair of readers, so a call that returns the right value
            // but stops at the wrong position shows up in a later step.
            for (int step = 0; step < 12; step++)
            {
                string context = $"text {Escape(text)}, step {step}";
                switch (random.Next(5))
                {
                    case 0:
                        Assert.True(expected.Peek() == actual.Peek(), context);
                        break;
                    case 1:
                        Assert.True(expected.Read() == actual.Read(), context);
                        break;
                    case 2:
                        int count = random.Next(0, 6);
                        char[] a = new char[8], b = new char[8];
                        // Copying starts at index 1 and takes at most 5 characters, so indexes 0,
                        // 6 and 7 must keep '\0'; comparing the whole arrays catches a write
                        // outside the range.
                        Assert.True(expected.Read(a, 1, count) == actual.Read(b, 1, count), context);
                        Assert.Equal(a, b);
                        break;
                    case 3:
                        Assert.True(expected.ReadLine() == actual.ReadLine(), context);
                        break;
                    default:
                        // ReadToEnd drains the reader, so it runs in about one step of twenty;
                        // more often, and later steps would mostly compare reads at the end.
                        if (random.Next(4) == 0)
                        {
                            Assert.True(expected.ReadToEnd() == actual.ReadToEnd(), context);
                        }
                        break;
                }
            }
        }
    }

    private static string Escape(string s) => s.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    [Theory]
    [InlineData("Peek")]
    [InlineData("Read")]
    [InlineData("ReadBuffer")]
    [InlineData("ReadLine")]
    [InlineData("ReadToEnd")]
    public void Every_read_on_a_closed_reader_fails(string read)
    {
        var reader = new FastStringReader("abc\ndef");
        reader.Close();
        var e = Assert.Throws<ObjectDisposedException>(() =>
        {
            _ = read switch
            {
                "Peek" => reader.Peek(),
                "Read" => reader.Read(),
                "ReadBuffer" => reader.Read(new char[4], 0, 4),
                "ReadLine" => reader.ReadLine()?.Length ?? 0,
                _ => reader.ReadToEnd().Length,
            };
        });
        Assert.Equal("MyStringReader", e.ObjectName);
        Assert.StartsWith("Cannot read from a closed MyStringReader", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_closes_the_reader()
    {
        var reader = new FastStringReader("abc");
        reader.Dispose();
        Assert.Throws<ObjectDisposedException>(() => reader.ReadLine());
    }

    /// <summary>
    /// Index 2 plus count 3 is 5, past a length of 4. Assert.Throws wants the exact type, so the
    /// derived ArgumentOutOfRangeException would not pass for the first case.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 3, typeof(ArgumentException))]
    [InlineData(4, -1, 1, typeof(ArgumentOutOfRangeException))]
    [InlineData(4, 0, -1, typeof(ArgumentOutOfRangeException))]
    public void Buffer_reads_check_their_arguments(int length, int index, int count, Type error)
    {
        var reader = new FastStringReader("abcdef");
        Assert.Throws(error, () => reader.Read(new char[length], index, count));
        // A refused read must leave the position alone, so the first character is still next.
        Assert.Equal('a', reader.Read());
    }

    [Fact]
    public void Absent_arguments_are_named()
    {
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => new FastStringReader(null!)).ParamName);
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => new FastStringReader("a").Read(null!, 0, 0)).ParamName);
    }

    [Fact]
    public void A_buffer_read_copies_what_remains_and_advances()
    {
        var reader = new FastStringReader("abcde");
        char[] buffer = "........".ToCharArray();
        Assert.Equal(3, reader.Read(buffer, 1, 3));
        // Only "de" is left, so asking for 3 gives 2 and index 7 keeps its dot.
        Assert.Equal(2, reader.Read(buffer, 5, 3));
        Assert.Equal(0, reader.Read(buffer, 0, 3));
        Assert.Equal(".abc.de.", new string(buffer));
        Assert.Equal(-1, reader.Peek());
    }
}
