using System.Globalization;

namespace Florimble.Engine.Storage;

/// <summary>
/// Copies of the store and of the journal beside it, taken before SQLite opens them. SQLite plays
/// a hot journal back into the store, or deletes one it cannot use; if the store then proves
/// damaged, these copies are what was on disk and what goes aside.
/// </summary>
internal sealed class HeldJournal
{
    private readonly string _store;

    private HeldJournal(string store)
    {
        _store = store;
    }

    private string Journal => _store + "-journal";

    /// <summary>Null when no journal lies beside <paramref name="path"/>, or one of zero bytes.</summary>
    public static HeldJournal? Take(string path)
    {
        string journal = path + "-journal";
        var info = new FileInfo(journal);
        // SQLite neither plays back nor deletes a journal of zero bytes: it holds nothing to keep, and
        // copying the whole store for it would cost that copy at every open for as long as it lies there.
        if (!info.Exists || info.Length == 0)
        {
            return null;
        }
        var held = new HeldJournal(path + ".held-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            File.Copy(journal, held.Journal, overwrite: true);
            File.Copy(path, held._store, overwrite: true);
            return held;
        }
        catch (FileNotFoundException)
        {
            // Another game opened the store just now and settled the journal: nothing is left to hold.
            held.Discard();
            return null;
        }
    }

    public void MoveTo(string target)
    {
        File.Move(_store, target, overwrite: false);
        File.Move(Journal, target + "-journal", overwrite: false);
    }

    public void Discard()
    {
        File.Delete(_store);
        File.Delete(Journal);
    }
}
