/*
 * Tests the Levels store, which turns a text asset into boards on the first request and keeps
 * them. MakeStore puts a store on a fresh object and may hand it a text; without one the store
 * looks up "leveldata" by name in the engine's resources. GetLevel triggers the parse while Count
 * only reports what is held, so the tests request a level before they rely on the count. Later
 * tests cover a failed parse, a missing asset and survival across scene loads.
 */
using Florimble.Engine.Assets;
using static Florimble.Tests.Board.LevelTexts;

namespace Florimble.Tests.Board;

public class LevelsTests
{
    private static Levels MakeStore(TestEngine t, string? text)
    {
        Levels store = t.Engine.CreateObject("levels").AddComponent<Levels>();
        if (text is not null)
        {
            store.data = new TextAsset("leveldata", text);
        }
        return store;
    }

    /// <summary>
    /// Exactly ten lines, the last without a terminator: two with bubbles, seven empty and one of
    /// dashes.
    /// </summary>
    private static readonly string TenRows = "0123\n-1\n\n\n\n\n\n\n\n--";

    /// <summary>
    /// The values are case name, text, level count and the first rows of level 0. A final block
    /// with fewer than ten lines adds no level, so the third case still counts 1, while a full
    /// block needs no separator after it.
    /// </summary>
    public static TheoryData<string, string, int, string[]> ParseCases() => new()
    {
        { "empty text", "", 0, [] },
        { "ten rows, no separator, no final terminator", TenRows, 1, ["0123----", "-1------"] },
        { "ten rows, separator, one more line", TenRows + "\nsep\n0000", 1, ["0123----", "-1------"] },
        { "separators hold any text", Join(Block("5"), ["level 2 -> 77777"], Block("6"), ["#"]), 2, ["5-------"] },
        { "spaces go, outer white space is trimmed", Join(Block(" 0 1  2 ", "\t 34\t ", "--", "")), 1, ["012-----", "34------", "--------", "--------"] },
        { "an inner tab is a cell", Join(Block("1\t2", "a b\tc")), 1, ["1\t2-----", "ab\tc----"] },
        { "mixed terminators; two \\r\\n in a row hold an empty line", "0\r\n1\n2\r3\r\n\r\n5\n6\r7\n8\r\n9", 1, ["0-------", "1-------", "2-------", "3-------", "--------", "5-------", "6-------", "7-------", "8-------", "9-------"] },
        { "\\n then \\r\\n is an empty line, not one terminator", "0\n\r\n2\n3\n4\n5\n6\n7\n8\n9\nsep\n", 1, ["0-------", "--------", "2-------", "3-------", "4-------", "5-------", "6-------", "7-------", "8-------", "9-------"] },
        { "eight cells fit", Join(Block("01234567", "0 1 2 3 4 5 6 7")), 1, ["01234567", "01234567"] },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parses_level_texts(string name, string text, int count, string[] firstRows)
    {
        using var t = new TestEngine();
        Levels store = MakeStore(t, text);

        // This call must come before Count, because it loads the text. The index equals the count,
        // one past the last level, so it must give null.
        Assert.True(store.GetLevel(count) is null, name);
        Assert.Equal(count, store.Count);
        Assert.Contains("level count " + count, t.Messages);
        if (count > 0)
        {
            LevelData first = store.GetLevel(0)!;
            // The board has fifteen rows and the text fills at most ten, so the rest must read as
            // empty.
            for (int row = 0; row < 15; row++)
            {
                Assert.Equal(row < firstRows.Length ? firstRows[row] : "--------", Row(first, row));
            }
        }
    }

    [Fact]
    public void The_last_level_is_at_count_minus_one()
    {
        using var t = new TestEngine();
        Levels store = MakeStore(t, Join(Block("1"), ["-"], Block("2"), ["-"], Block("3")));
        // Nothing is parsed yet: setting the asset alone does not load it.
        Assert.Equal(0, store.Count);

        Assert.Equal("3-------", Row(store.GetLevel(2)!, 0));
        Assert.Equal(3, store.Count);
        Assert.Null(store.GetLevel(3));
    }

    [Fact]
    public void A_loaded_store_never_parses_again()
    {
        using var t = new TestEngine();
        Levels store = MakeStore(t, TenRows);
        store.Load();
        // An empty text would parse to zero levels, so a second parse would lose level 0 and log
        // another count.
        store.data = new TextAsset("leveldata", "");

        store.Load();
        Assert.NotNull(store.GetLevel(0));
        Assert.Single(t.Messages, m => m.StartsWith("level count", StringComparison.Ordinal));
    }

    [Fact]
    public void An_over_long_row_fails_with_its_line_and_leaves_the_store_unloaded()
    {
        using var t = new TestEngine();
        string text = Join(Block("0"), ["sep"], Block("1", "2", "3", "012345670"), ["sep"], Block("4"));
        Levels store = MakeStore(t, text);

        var e = Assert.Throws<LevelDataException>(() => store.GetLevel(0));
        Assert.Equal(15, e.LineNumber);
        Assert.Equal("level index 1, board row 3: row has 9 cells, at most 8 fit", e.Reason);
        // The level read before the failure stays in the list, although the store does not count
        // as loaded.
        Assert.Equal(1, store.Count);
        Assert.DoesNotContain(t.Messages, m => m.StartsWith("level count", StringComparison.Ordinal));

        store.data = new TextAsset("leveldata", text.Replace("012345670", "01234567", StringComparison.Ordinal));
        Assert.Equal("01234567", Row(store.GetLevel(1)!, 3));
        // The new parse starts from an empty list; had the leftover level stayed, this would be 4.
        Assert.Equal(3, store.Count);
    }

    [Fact]
    public void Without_a_text_asset_every_request_logs_and_tries_again()
    {
        using var t = new TestEngine();
        // The path points into a folder that should not exist, so the lookup by name finds no
        // text.
        t.Engine.Resources.Override("leveldata", Path.Combine(Path.GetTempPath(), "florimble-no-such-dir", "leveldata.txt"));
        Levels store = MakeStore(t, null);

        Assert.Null(store.GetLevel(0));
        Assert.Null(store.GetLevel(0));
        Assert.Equal(0, store.Count);
        // Two requests give two messages; reading Count in between neither loads nor logs.
        Assert.Equal(2, t.LogLines.Count("[Levels] level data is null!"));

        store.data = new TextAsset("leveldata", TenRows);
        Assert.NotNull(store.GetLevel(0));
    }

    [Fact]
    public void The_singleton_fetches_leveldata_by_name_and_survives_scene_loads()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, TenRows);
            // Declared inside the try block, the engine is disposed before finally deletes the
            // file.
            using var t = new TestEngine();
            t.Engine.Resources.Override("leveldata", file);

            Levels store = Levels.Instance(t.Engine)!;
            Assert.Equal("0123----", Row(store.GetLevel(0)!, 0));
            Assert.Equal("leveldata", store.data!.Name);

            Levels placed = MakeStore(t, TenRows);
            Assert.False(placed.SceneObject.SurvivesSceneLoads);
            // A store placed by hand is marked to survive scene loads only once a frame has run,
            // not when the component is added.
            t.RunFrames(1);
            Assert.True(placed.SceneObject.SurvivesSceneLoads);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
