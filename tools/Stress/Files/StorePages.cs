namespace Stress;

/// <summary>A leaf page of a store's table: where it is, the first rowid on it and how many rows it holds.</summary>
public readonly record struct TableLeaf(int Page, long FirstRowId, int Rows);

/// <summary>The pages of a store file as SQLite lays them out, read from their headers, for damage that hits one page.</summary>
public static class StorePages
{
    public const int PageSize = 4096;

    private const byte TableLeafType = 0x0d;
    private const byte IndexLeafType = 0x0a;

    /// <summary>The leaf pages of the one table in a store file (page 1 is the schema's), in order of their rowids.</summary>
    public static List<TableLeaf> TableLeaves(byte[] file)
    {
        var leaves = new List<TableLeaf>();
        for (int page = 2; page <= file.Length / PageSize; page++)
        {
            int at = (page - 1) * PageSize;
            if (file[at] != TableLeafType)
            {
                continue;
            }
            int rows = (file[at + 3] << 8) | file[at + 4];
            int cell = at + ((file[at + 8] << 8) | file[at + 9]);
            // A cell: the payload size, then the rowid, both as SQLite varints.
            ReadVarint(file, ref cell);
            leaves.Add(new TableLeaf(page, ReadVarint(file, ref cell), rows));
        }
        return [.. leaves.OrderBy(static l => l.FirstRowId)];
    }

    /// <summary>The first leaf page of the key index.</summary>
    public static int FirstIndexLeaf(byte[] file) =>
        Enumerable.Range(2, file.Length / PageSize - 1).First(p => file[(p - 1) * PageSize] == IndexLeafType);

    /// <summary>64 bytes of noise over the start of a page (its header and first cell pointers), as a bad sector leaves it.</summary>
    public static void Overwrite(byte[] file, int page) => Array.Fill(file, (byte)0xee, (page - 1) * PageSize, 64);

    private static long ReadVarint(byte[] bytes, ref int at)
    {
        long value = 0;
        for (int i = 0; i < 8; i++)
        {
            byte b = bytes[at++];
            value = (value << 7) | (long)(b & 0x7f);
            if (b < 0x80)
            {
                return value;
            }
        }
        return (value << 8) | bytes[at++];
    }
}
