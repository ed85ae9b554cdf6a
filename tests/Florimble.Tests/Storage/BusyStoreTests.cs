using Florimble.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Florimble.Tests.Storage;

public sealed class BusyStoreTests
{
    /// <summary>
    /// Guards against a commit on a store that another game holds stalling the frame for seconds and then
    /// reporting that progress cannot be saved, when the other game only needed the store for a moment.
    /// </summary>
    [Theory]
    [InlineData("BEGIN IMMEDIATE")] // another game is writing: our transaction cannot begin
    [InlineData("BEGIN; SELECT count(*) FROM prefs")] // another game is reading: our commit cannot finish
    public void A_commit_on_a_store_another_game_holds_is_kept_for_a_later_frame_without_a_warning(string hold)
    {
        using var folder = new StoreFolder();
        using IPreferenceStore store = folder.Open(key => key == "levelmax");
        store.SetInt("levelmax", 3);
        store.Commit();

        using (var other = new SqliteConnection($"Data Source={folder.StorePath};Pooling=False"))
        {
            other.Open();
            Execute(other, hold);
            store.SetInt("levelmax", 4);
            store.SetString("name", "Flora");
            for (int frame = 0; frame < 3; frame++)
            {
                store.Commit();
            }
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal(4, store.GetInt("levelmax"));
            Execute(other, "COMMIT");
        }

        store.Commit();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(
            [new("levelmax", PreferenceValue.OfInt(4)), new("name", PreferenceValue.OfString("Flora"))],
            folder.Peek());
        Assert.Equal("ok", folder.IntegrityCheck());
        Assert.Equal(0, folder.Warnings);
    }

    private static void Execute(SqliteConnection connection, string text)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
