using System.Globalization;

namespace Stress;

/// <summary>What the game must make of a damaged store.</summary>
public enum DamageOutcome
{
    /// <summary>The file is damaged: moved aside whole (with its journal), one warning naming both paths, a new store.</summary>
    MovedAside,

    /// <summary>The store is good: every value stays.</summary>
    Kept,

    /// <summary>A killed writer's journal: the values from before its write, none of its changes.</summary>
    RolledBack,

    /// <summary>Flipped bytes SQLite may or may not notice: moved aside when noticed, else kept.</summary>
    Either,

    /// <summary>One damaged page of the table: moved aside whole, and every row outside that page carried into the new store.</summary>
    Salvaged,
}

/// <summary>One way to find the store damaged: <see cref="Make"/> lays it out in an empty data folder.</summary>
public sealed record DamageCase(string Name, DamageOutcome Outcome, Action<string> Make)
{
    public override string ToString() => Name;
}

/// <summary>The table of damage: every case the store must survive, flips drawn from a seed.</summary>
public static class StoreDamage
{
    private const int PageSize = 4096;
    private const int HeaderSize = 100;

    public static IReadOnlyList<DamageCase> Cases(int seed, int flipsPerPlace)
    {
        int length = StoreSamples.Good.Length;
        var cases = new List<DamageCase>
        {
            Store("empty file", DamageOutcome.MovedAside, () => []),
            Store("random bytes", DamageOutcome.MovedAside, () => Noise(8192, seed)),
            Store("a text file", DamageOutcome.MovedAside, () => "levelmax=12\nsound=1\n"u8.ToArray()),
            Store("another program's SQLite database", DamageOutcome.MovedAside, () => StoreSamples.Foreign),
        };
        foreach (int at in new[] { 16, 50, HeaderSize, PageSize, PageSize + 1000, 3 * PageSize, length - PageSize, length - 100 })
        {
            string place = at <= HeaderSize ? "inside the header" : at % PageSize == 0 ? "at a page boundary" : "mid-page";
            cases.Add(Store($"truncated {place} at byte {at}", DamageOutcome.MovedAside, () => StoreSamples.Good[..at]));
        }
        // Header fields that SQLite reads as "open read-only" or "unsupported", not as damage.
        foreach ((string field, int at, byte value) in new[] { ("write version", 18, (byte)3), ("read version", 19, (byte)7), ("page size", 16, (byte)0x03), ("payload fraction", 21, (byte)65), ("schema format", 47, (byte)9), ("text encoding", 59, (byte)5) })
        {
            cases.Add(Store($"the header's {field} byte set to {value}", DamageOutcome.MovedAside, () =>
            {
                byte[] bytes = StoreSamples.Good;
                bytes[at] = value;
                return bytes;
            }));
        }
        cases.Add(Store("64 bytes overwritten at the start of a table page after the one holding the progress", DamageOutcome.Salvaged, () =>
        {
            byte[] bytes = StoreSamples.Good;
            List<TableLeaf> leaves = StorePages.TableLeaves(bytes);
            StorePages.Overwrite(bytes, leaves[leaves.Count / 2].Page);
            return bytes;
        }));
        var random = new Random(seed);
        for (int i = 0; i < flipsPerPlace; i++)
        {
            cases.Add(Flipped("header", random.Next(0, HeaderSize), random));
        }
        for (int i = 0; i < flipsPerPlace; i++)
        {
            cases.Add(Flipped("page", random.Next(HeaderSize, length), random));
        }
        byte[] junkJournal = Noise(1500, seed + 1);
        byte[] zeroedJournal = new byte[2048];
        cases.AddRange(
        [
            new("a stale journal of noise beside a good store", DamageOutcome.Kept, dir => Lay(dir, StoreSamples.Good, junkJournal)),
            new("a finished journal (zeroed header) beside a good store", DamageOutcome.Kept, dir => Lay(dir, StoreSamples.Good, zeroedJournal)),
            new("a hot journal of a writer caught mid-write", DamageOutcome.RolledBack, dir => Lay(dir, StoreSamples.MidWrite.Store, StoreSamples.MidWrite.Journal)),
            new("a hot journal of a writer killed with SIGKILL", DamageOutcome.RolledBack, KilledWriter.Leave),
            new("a journal beside an empty store", DamageOutcome.MovedAside, dir => Lay(dir, [], junkJournal)),
            new("a journal beside a text file", DamageOutcome.MovedAside, dir => Lay(dir, "not a database\n"u8.ToArray(), junkJournal)),
            new("a stale journal beside a truncated store", DamageOutcome.MovedAside, dir => Lay(dir, StoreSamples.Good[..(3 * PageSize)], junkJournal)),
            new("a killed writer's journal beside a store cut at its last page", DamageOutcome.RolledBack, dir => Lay(dir, StoreSamples.MidWrite.Store[..(length - PageSize)], StoreSamples.MidWrite.Journal)),
            new("a folder where the store should be", DamageOutcome.MovedAside, dir =>
            {
                string folder = Path.Combine(dir, StoreSamples.FileName);
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "inside.txt"), "kept as it is\n");
            }),
        ]);
        return cases;
    }

    private static DamageCase Store(string name, DamageOutcome outcome, Func<byte[]> bytes) =>
        new(name, outcome, dir => Lay(dir, bytes(), null));

    private static DamageCase Flipped(string place, int at, Random random)
    {
        // One to three bits of one byte, as a failing disk or cable corrupts them.
        int mask = 0;
        int bits = random.Next(1, 4);
        for (int b = 0; b < bits; b++)
        {
            mask |= 1 << random.Next(0, 8);
        }
        string name = $"bits 0x{mask.ToString("x2", CultureInfo.InvariantCulture)} flipped in the {place} at byte {at}";
        return Store(name, DamageOutcome.Either, () =>
        {
            byte[] bytes = StoreSamples.Good;
            bytes[at] ^= (byte)mask;
            return bytes;
        });
    }

    private static void Lay(string dir, byte[] store, byte[]? journal)
    {
        string path = Path.Combine(dir, StoreSamples.FileName);
        File.WriteAllBytes(path, store);
        if (journal is not null)
        {
            File.WriteAllBytes(path + "-journal", journal);
        }
    }

    private static byte[] Noise(int length, int seed)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        // A first byte of zero would make SQLite ignore a journal; noise should not be that kind.
        bytes[0] |= 1;
        return bytes;
    }
}
