using System.Globalization;
using System.Text;
using LevelGen;

// The level set's generator and its difficulty plot (see README.md).
//   generate DIR FROM TO   make the levels of slots FROM..TO-1, each checked by the bot, one file per slot in DIR
//   merge DIR OUT COUNT    join the slot files into one level data text
//   plot SOLVED PNG MD     draw the curve from the output of "florimble levels solve"
//   par SOLVED OUT         write the pars (each level's median shots) from that same output
try
{
    return args.Length switch
    {
        4 when args[0] == "generate" => Generate(args[1], Int(args[2]), Int(args[3])),
        4 when args[0] == "merge" => Merge(args[1], args[2], Int(args[3])),
        4 when args[0] == "plot" => Plot.Run(args[1], args[2], args[3]),
        3 when args[0] == "par" => Par.Run(args[1], args[2]),
        _ => Usage(),
    };
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or OverflowException)
{
    Console.Error.WriteLine("LevelGen: " + e.Message);
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("usage: LevelGen generate DIR FROM TO | merge DIR OUT COUNT | plot SOLVED PNG MD | par SOLVED OUT");
    return 2;
}

static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

static int Generate(string dir, int from, int to)
{
    Directory.CreateDirectory(dir);
    for (int slot = from; slot < to; slot++)
    {
        Designer.Made made = Designer.MakeSlot(slot, dir);
        File.WriteAllText(Path.Combine(dir, slot.ToString("D3", CultureInfo.InvariantCulture) + ".txt"), made.Block);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"slot {slot}: {made.Name}, won {made.Wins}/{Designer.Tries} (aimed {made.AimWins}), shots median {made.Median} (aimed {made.AimShots:0.0})"));
    }
    return 0;
}

static int Merge(string dir, string output, int count)
{
    var sb = new StringBuilder();
    for (int slot = 0; slot < count; slot++)
    {
        sb.Append(File.ReadAllText(Path.Combine(dir, slot.ToString("D3", CultureInfo.InvariantCulture) + ".txt")));
        sb.Append((slot + 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
    }
    File.WriteAllText(output, sb.ToString());
    return 0;
}
