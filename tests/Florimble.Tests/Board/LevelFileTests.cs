using static Florimble.Tests.Board.LevelTexts;

namespace Florimble.Tests.Board;

public class LevelFileTests
{
    [Fact]
    public void Dump_prints_every_row_of_every_level_then_the_count()
    {
        // Spaces are dropped and outer white space is trimmed, so " 2 3\t" becomes "23". A level
        // has ten row lines but prints fifteen board rows, which is why thirteen empty ones follow
        // the two given here.
        string text = Join(Block("01", " 2 3\t"), ["separator"], Block("--7", "x"));

        LevelDump dump = LevelFile.Dump(text, "levels.txt");

        string empty = "--------\n";
        string expected =
            "level 0\n" + "01------\n" + "23------\n" + string.Concat(Enumerable.Repeat(empty, 13))
            + "level 1\n" + "--7-----\n" + "x-------\n" + string.Concat(Enumerable.Repeat(empty, 13))
            + "count 2\n";
        Assert.Equal(expected, dump.Output);
        Assert.Null(dump.Error);
        Assert.Equal((false, 0, 2), (dump.Failed, dump.ExitCode, dump.LevelCount));
    }

    [Fact]
    public void Dump_of_a_failing_text_prints_the_levels_before_and_the_error_line()
    {
        string text = Join(Block("1"), ["--"], Block("", "", "", "0 1 2 3 4 5 6 7 0"), ["--"], Block("2"));

        LevelDump dump = LevelFile.Dump(text, "data/lv.txt");

        // Neither a count line nor the well-formed third level is printed once a row has failed.
        Assert.Equal("level 0\n1-------\n" + string.Concat(Enumerable.Repeat("--------\n", 14)), dump.Output);
        Assert.Equal("data/lv.txt:15: level index 1, board row 3: row has 9 cells, at most 8 fit", dump.Error);
        Assert.Equal((true, 1), (dump.Failed, dump.ExitCode));
    }

    [Fact]
    public void Dump_of_an_empty_text_is_a_zero_count()
    {
        Assert.Equal("count 0\n", LevelFile.Dump("", "x").Output);
    }

    /// <summary>
    /// Line counts from 1, and Says need only be a part of the message. Problems that concern a
    /// whole level, such as a missing bubble or a block cut short, are reported at the block's
    /// first line. Rows of a block cut short are still measured, but their cells are not checked
    /// for colours: the 'x' in "1x" of the last case yields no warning.
    /// </summary>
    public static TheoryData<string, string, (int Line, LevelProblemSeverity Severity, string Says)[]> CheckCases() => new()
    {
        {
            "a clean text: colours, empty cells, column 7 of even rows, a last block without separator",
            Join(Block("01234567", "-------", "7"), ["1"], Block("", "6")),
            []
        },
        {
            "a block cut short by the end of the text",
            Join(Block("0"), ["sep"], ["1", "2", "3"]),
            [(12, LevelProblemSeverity.Warning, "level index 1 is cut short: the text ends after 3 of its 10 row lines")]
        },
        {
            "a bubble in column 7 of an odd row",
            Join(Block("01234567", "0 1 2 3 4 5 6 7")),
            [(2, LevelProblemSeverity.Warning, "level index 0, board row 1: column 7 holds '7', but odd rows hold columns 0 to 6")]
        },
        {
            "a level with no bubble",
            Join(Block("1"), ["sep"], Block("--------", "-")),
            [(12, LevelProblemSeverity.Warning, "level index 1 has no bubble")]
        },
        {
            "cells that name no colour",
            Join(Block("0x", "", "", "", "", "", "a\t8")),
            [
                (1, LevelProblemSeverity.Warning, "level index 0, board row 0: column 1 holds 'x', which names no colour"),
                (7, LevelProblemSeverity.Warning, "level index 0, board row 6: columns 0, 1, 2 hold 'a', '\\t', '8', which name no colour"),
            ]
        },
        {
            "an over-long row, and the check reads on past it",
            Join(Block("1"), ["sep"], Block("0", "", "", "0123456-0"), ["sep"], ["9"]),
            [
                (15, LevelProblemSeverity.Error, "level index 1, board row 3: row has 9 cells, at most 8 fit"),
                (23, LevelProblemSeverity.Warning, "level index 2 is cut short"),
            ]
        },
        {
            "an over-long row in a block cut short still stops the load",
            Join(Block("1"), ["sep"], ["0", "1x", "0123456789"]),
            [
                (12, LevelProblemSeverity.Warning, "level index 1 is cut short"),
                (14, LevelProblemSeverity.Error, "row has 10 cells"),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Check_reports_each_problem_at_its_line(string name, string text, (int Line, LevelProblemSeverity Severity, string Says)[] expected)
    {
        LevelCheck check = LevelFile.Check(text);

        // The counts are compared first, so an unexpected extra problem fails too, and the failure
        // text lists what was found.
        Assert.True(expected.Length == check.Problems.Count, name + ": " + string.Join(" | ", check.Problems.Select(p => p.Format("f"))));
        for (int i = 0; i < expected.Length; i++)
        {
            LevelProblem p = check.Problems[i];
            Assert.Equal((expected[i].Line, expected[i].Severity), (p.Line, p.Severity));
            Assert.Contains(expected[i].Says, p.Message, StringComparison.Ordinal);
        }
        // Warnings alone keep the exit code at 0; one error makes it 1.
        bool error = expected.Any(e => e.Severity == LevelProblemSeverity.Error);
        Assert.Equal(error ? 1 : 0, check.ExitCode);
    }

    [Fact]
    public void Check_counts_lines_as_the_game_does()
    {
        // Lone "\r" and "\r\n" each end one line; the colourless 'x' sits on the sixth.
        string text = "0\r1\r\n2\n3\r\r\nx";
        LevelProblem problem = Assert.Single(LevelFile.Check(text + "\n\n\n\n\nsep\n").Problems);
        Assert.Equal(6, problem.Line);
    }

    [Fact]
    public void Problems_print_with_file_line_and_severity()
    {
        // The severity is printed in lower case between the line number and the message.
        Assert.Equal("lv.txt:3: warning: level index 0 has no bubble", new LevelProblem(3, LevelProblemSeverity.Warning, "level index 0 has no bubble").Format("lv.txt"));
        Assert.Equal("lv.txt:14: error: boom", new LevelProblem(14, LevelProblemSeverity.Error, "boom").Format("lv.txt"));
    }
}
