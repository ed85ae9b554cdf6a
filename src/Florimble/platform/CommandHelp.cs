using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Text;

namespace Florimble.Platform;

/// <summary>
/// The help of each command: its words, its arguments, the options it reads and its
/// sub-commands. The game's options are accepted anywhere on the line, so every command's parser
/// knows them all; a command's help lists only those that it reads.
/// </summary>
public sealed class CommandHelp
{
    private const int Width = 80;

    private readonly Dictionary<Command, (Option Option, string? Description)[]> _inherited = [];

    /// <summary>
    /// Names the options of the commands above <paramref name="command"/> that it reads, each with
    /// what it means there when that differs from the option's own description.
    /// </summary>
    public void Reads(Command command, params (Option Option, string? Description)[] inherited) => _inherited[command] = inherited;

    /// <summary>Makes every help option of the tree under <paramref name="root"/> print this help.</summary>
    public void Install(RootCommand root, TextWriter stdout)
    {
        foreach (HelpOption help in root.Options.OfType<HelpOption>())
        {
            help.Action = new Print(this, stdout);
        }
    }

    /// <summary>"florimble levels solve": the words that name the command.</summary>
    public static string PathOf(Command command)
    {
        var words = new List<string>();
        for (Command? c = command; c is not null; c = c.Parents.OfType<Command>().FirstOrDefault())
        {
            words.Insert(0, c is RootCommand ? "florimble" : c.Name);
        }
        return string.Join(' ', words);
    }

    public string Text(Command command)
    {
        var text = new StringBuilder();
        string usage = PathOf(command)
            + (command.Subcommands.Count > 0 ? " COMMAND" : "")
            + string.Concat(command.Arguments.Select(a => " " + a.Name))
            + " [options]";
        if (command is RootCommand)
        {
            // Without a command the game plays.
            text.Append("Usage: florimble [options]\n       ").Append(usage).Append("\n\n");
        }
        else
        {
            text.Append("Usage: ").Append(usage).Append("\n\n");
        }
        Wrap(text, command.Description ?? "", "");

        Section(text, "Arguments", command.Arguments.Where(a => !a.Hidden).Select(a => (a.Name, a.Description ?? "")));
        var rows = command.Options
            .Where(o => o is not HelpOption and not VersionOption)
            .Select(o => (Option: o, Description: (string?)null))
            .Concat(_inherited.GetValueOrDefault(command) ?? [])
            .Where(o => !o.Option.Hidden)
            .Select(o => (Signature(o.Option), o.Description ?? Described(o.Option)))
            .ToList();
        rows.Add(("-h, --help", "show this help"));
        if (command is RootCommand)
        {
            rows.Add(("--version", "print the game's version"));
        }
        Section(text, "Options", rows);
        Section(text, "Commands", command.Subcommands.Where(c => !c.Hidden)
            .Select(c => (c.Name + string.Concat(c.Arguments.Select(a => " " + a.Name)), c.Description ?? "")));
        if (command.Subcommands.Count > 0)
        {
            text.Append('\n');
            Wrap(text, $"'{PathOf(command)} COMMAND --help' lists the options of that command.", "");
        }
        return text.ToString();
    }

    private static string Signature(Option o)
    {
        string names = string.Join(", ", o.Aliases.Order(StringComparer.Ordinal).Append(o.Name));
        return o.ValueType == typeof(bool) ? names : $"{names} {o.HelpName ?? "VALUE"}";
    }

    private static string Described(Option o)
    {
        string d = o.Description ?? "";
        return o.HasDefaultValue && o.GetDefaultValue() is { } value && o.ValueType != typeof(bool)
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d} (default {value})")
            : d;
    }

    private static void Section(StringBuilder text, string title, IEnumerable<(string Name, string Description)> rows)
    {
        var list = rows.ToList();
        if (list.Count == 0)
        {
            return;
        }
        text.Append('\n').Append(title).Append(":\n");
        int column = Math.Min(list.Max(r => r.Name.Length) + 4, 28);
        foreach ((string name, string description) in list)
        {
            string head = "  " + name;
            if (head.Length + 2 > column)
            {
                text.Append(head).Append('\n');
                head = "";
            }
            if (description.Length == 0)
            {
                text.Append(head).Append('\n');
                continue;
            }
            text.Append(head.PadRight(column));
            Wrap(text, description, new string(' ', column), firstIndented: true);
        }
    }

    /// <summary>Writes <paramref name="words"/> in lines of at most <see cref="Width"/>, each after <paramref name="indent"/>.</summary>
    private static void Wrap(StringBuilder text, string words, string indent, bool firstIndented = false)
    {
        int used = firstIndented ? indent.Length : 0;
        if (!firstIndented)
        {
            text.Append(indent);
            used = indent.Length;
        }
        bool lineEmpty = true;
        foreach (string word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!lineEmpty && used + 1 + word.Length > Width)
            {
                text.Append('\n').Append(indent);
                used = indent.Length;
                lineEmpty = true;
            }
            if (!lineEmpty)
            {
                text.Append(' ');
                used++;
            }
            text.Append(word);
            used += word.Length;
            lineEmpty = false;
        }
        text.Append('\n');
    }

    /// <summary>The help option's action: the help of the command that the line named, on standard output.</summary>
    private sealed class Print : SynchronousCommandLineAction
    {
        private readonly CommandHelp _help;
        private readonly TextWriter _stdout;

        public Print(CommandHelp help, TextWriter stdout)
        {
            _help = help;
            _stdout = stdout;
        }

        // As the library's own help: asking for help is never a mistake in the rest of the line.
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            _stdout.Write(_help.Text(parseResult.CommandResult.Command));
            return 0;
        }
    }
}
