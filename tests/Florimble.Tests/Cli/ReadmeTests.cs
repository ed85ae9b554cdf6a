/*
 * Holds README.md against the running code and the CI script, reading it from the folder that
 * FindRoot reaches by walking up to the solution file. For the button table, MadeByTheScenes runs
 * each scene and ListedInTheReadme parses the Markdown; the two lists must agree row by row, and
 * on a mismatch Table prints a replacement to paste in. The names of keys and pad buttons are
 * checked both ways, through the script parser and through the enum. The package check goes one
 * way only, from .ci/run to the README.
 */
using System.Text;
using System.Text.RegularExpressions;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

/// <summary>
/// What the README tells a new machine and a script's author, held against what the code and
/// .ci/run do, so that it cannot go stale: the key names, the buttons each scene makes and the
/// packages the tests need.
/// </summary>
public sealed partial class ReadmeTests
{
    /// <summary>
    /// Found once, when the type is initialised. If FindRoot throws, the tests here fail with its
    /// message wrapped in a TypeInitializationException.
    /// </summary>
    private static readonly string Root = FindRoot();

    private static string Readme => File.ReadAllText(Path.Combine(Root, "README.md"));

    [Fact]
    public void The_button_table_lists_the_handlers_that_each_scene_makes()
    {
        List<ButtonRow> made = MadeByTheScenes();
        List<ButtonRow> listed = ListedInTheReadme(out Dictionary<string, string> screens);

        // Records compare by value, so the order of rows, of scenes in a cell and of handlers all
        // count. The "what it is" column is prose that the code cannot derive: it is not compared,
        // only carried in screens so that the printed table keeps it.
        Assert.True(made.SequenceEqual(listed),
            "The README's button table is not what the scenes make. In its place:\n\n" + Table(made, screens));
    }

    [Theory]
    [InlineData("key", "NAME", typeof(Key))]
    [InlineData("pad", "BUTTON", typeof(PadButton))]
    public void The_names_a_script_command_takes_are_all_listed(string verb, string word, Type names)
    {
        // Singleline lets the lazy group run over line ends up to the first blank line, so the
        // names must stay in one paragraph. The group starts after the opening words, which keeps
        // the backticked command itself out of the list.
        Match paragraph = Regex.Match(Readme, $"`{verb} {word}` takes one of these names(.*?)\n\n", RegexOptions.Singleline);
        Assert.True(paragraph.Success, $"no paragraph of the names '{verb}' takes in the README");
        string[] listed = [.. Backticked().Matches(paragraph.Groups[1].Value).Select(m => m.Groups[1].Value)];

        Assert.All(listed, name => Assert.True(Parses($"{verb} {name}"), $"the README lists '{name}', which '{verb}' does not take"));
        // None is the one enum name the README may leave out; a new member of either enum fails
        // here until it is listed.
        Assert.All(Enum.GetNames(names).Where(n => n != "None"), name => Assert.Contains(name, listed));
    }

    /// <summary>
    /// Only a ScriptFormatException counts as a refusal. Another exception from the parser passes
    /// through and fails the test as itself.
    /// </summary>
    private static bool Parses(string line)
    {
        try
        {
            ScriptParser.Parse(line);
            return true;
        }
        catch (ScriptFormatException)
        {
            return false;
        }
    }

    [Fact]
    public void The_readmes_package_line_holds_every_package_that_ci_installs()
    {
        string run = File.ReadAllText(Path.Combine(Root, ".ci", "run"));
        // Multiline ties the closing bracket to the start of a line, so a bracket further along a
        // line does not end the list.
        Match ci = Regex.Match(run, @"^packages=\((.*?)^\)", RegexOptions.Singleline | RegexOptions.Multiline);
        Match readme = Regex.Match(Readme, @"sudo apt-get install -y (lib[^\n]*)");
        Assert.True(ci.Success && readme.Success, "no package list in .ci/run or no apt-get line in the README");

        string[] installed = ci.Groups[1].Value.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        string[] told = readme.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Without this an empty package list would pass, since nothing is missing from nothing.
        Assert.NotEmpty(installed);
        Assert.Empty(installed.Except(told));
    }

    /// <summary>One row: the scenes that make the object, the object's path, its buttons' handlers in creation order.</summary>
    private sealed record ButtonRow(string Scenes, string Holder, string Handlers);

    /// <summary>
    /// Every button of each scene as the player finds it: the scene built and a few frames run (the
    /// map makes its level buttons one a frame; the consent controller gives the privacy options
    /// button its handler when it starts), under the objects the scene's builder made.
    /// </summary>
    private static List<ButtonRow> MadeByTheScenes()
    {
        var byHolder = new List<(string Scene, string Holder, string Handlers)>();
        foreach (string scene in SceneList.Names)
        {
            using var t = new TestEngine();
            GameScenes.Register(t.Engine);
            t.Engine.Scenes.LoadNow(scene);
            // The roots are noted before any frame runs. A button added later under one of them
            // still counts, while a root that first appears during the frames is left out with its
            // buttons.
            var built = t.Engine.Objects.Where(o => o.Transform.Parent is null).ToHashSet();
            t.RunFrames(5);
            var handlers = new List<(string Holder, string Name)>();
            // Inactive ones are included so that panels which start hidden have their rows too.
            foreach (Button b in t.Engine.FindObjectsOfType<Button>(includeInactive: true))
            {
                List<SceneObject> chain = [];
                // Each parent goes in at the front, so chain[0] ends up as the root and the last
                // entry is the button's own object. A chain of root, panel, button gives the
                // holder "root/panel"; root, button gives "root".
                for (Transform? x = b.SceneObject.Transform; x is not null; x = x.Parent)
                {
                    chain.Insert(0, x.SceneObject);
                }
                if (!built.Contains(chain[0]))
                {
                    continue;
                }
                // The panel under the screen's root, or the root itself for a button placed on it.
                string holder = chain.Count > 2 ? chain[0].Name + "/" + chain[1].Name : chain[0].Name;
                handlers.AddRange(b.Handlers.Select(h => (holder, h.Name)));
            }
            // Holders and handler names keep the order in which they are first met, and the
            // comparison with the README depends on that order. A handler shared by several
            // buttons of one holder is named once.
            foreach (string holder in handlers.Select(h => h.Holder).Distinct())
            {
                string names = string.Join(", ", handlers.Where(h => h.Holder == holder).Select(h => $"`{h.Name}`").Distinct());
                byHolder.Add((scene, holder, names));
            }
        }
        // Scenes whose holder and handler text are both equal share a row, such as "GameLevel,
        // Arcade" in the first cell. If one handler differs, the same holder gets a row for each
        // variant.
        return [.. byHolder
            .GroupBy(r => (r.Holder, r.Handlers))
            .Select(g => new ButtonRow(string.Join(", ", g.Select(r => r.Scene)), g.Key.Holder, g.Key.Handlers))];
    }

    private static List<ButtonRow> ListedInTheReadme(out Dictionary<string, string> screens)
    {
        screens = [];
        var rows = new List<ButtonRow>();
        string[] lines = Readme.Split('\n');
        int header = Array.FindIndex(lines, l => l.StartsWith("| scenes | object | what it is | handlers", StringComparison.Ordinal));
        Assert.True(header >= 0, "no button table in the README");
        // Two lines on from the header skips the dashes row; the table ends at the first line that
        // does not start with a bar.
        for (int i = header + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            // The outer bars come off first, otherwise the split would add an empty cell at each
            // end and the count of four would fail.
            string[] cells = [.. lines[i].Trim('|').Split('|').Select(c => c.Trim())];
            Assert.True(cells.Length == 4, "a row of the button table without four cells: " + lines[i]);
            // The path loses its backticks because the made rows hold it bare; the handlers keep
            // theirs because MadeByTheScenes writes them in.
            string holder = cells[1].Trim('`');
            // Table looks the description up by this same joined key, so the two must change
            // together.
            screens[cells[0] + holder] = cells[2];
            rows.Add(new ButtonRow(cells[0], holder, cells[3]));
        }
        return rows;
    }

    private static string Table(List<ButtonRow> rows, Dictionary<string, string> screens)
    {
        // The start of this header is what ListedInTheReadme searches for. If the wording changes
        // here alone, a pasted table is no longer found.
        var text = new StringBuilder("| scenes | object | what it is | handlers, in the order the buttons are made |\n|---|---|---|---|\n");
        foreach (ButtonRow r in rows)
        {
            // A row that the README did not have yet shows "?" for its description, to be filled
            // in by hand.
            text.Append($"| {r.Scenes} | `{r.Holder}` | {screens.GetValueOrDefault(r.Scenes + r.Holder, "?")} | {r.Handlers} |\n");
        }
        return text.ToString();
    }

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Florimble.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the tests run outside the repository: no Florimble.sln above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();
}
