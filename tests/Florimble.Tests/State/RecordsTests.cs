using Florimble.Engine.Logging;
using Florimble.Engine.Storage;
using Florimble.Tests.Storage;

namespace Florimble.Tests.State;

/// <summary>The bests and counters: a best is kept only when beaten, and no game ever lowers one on disk.</summary>
public class RecordsTests
{
    public enum Best
    {
        Stars,
        Score,
        Arcade,
    }

    [Theory]
    [InlineData(Best.Stars, 0, 2, 2, false)] // first win: kept (stars alone never count as a new best)
    [InlineData(Best.Stars, 3, 1, 3, false)]
    [InlineData(Best.Stars, 2, 3, 3, false)]
    [InlineData(Best.Score, 0, 390, 390, true)]
    [InlineData(Best.Score, 500, 500, 500, false)] // a tie is no new best
    [InlineData(Best.Score, 500, 120, 500, false)]
    [InlineData(Best.Score, -7, 10, 10, true)] // a hand-edited negative reads as nothing yet
    [InlineData(Best.Arcade, 0, 0, 0, false)] // a run that scored nothing keeps no best
    [InlineData(Best.Arcade, 80, 120, 120, true)]
    [InlineData(Best.Arcade, 800, 120, 800, false)]
    public void A_best_is_kept_only_when_beaten(Best kind, int stored, int offered, int after, bool newBest)
    {
        var store = new MemoryPreferenceStore();
        string key = kind switch
        {
            Best.Stars => Records.KeyOfStars(4),
            Best.Score => Records.KeyOfScore(4),
            _ => Records.ArcadeBest,
        };
        store.SetInt(key, stored);
        using var t = new TestEngine(preferences: store);
        Records records = t.Engine.Game.Records;

        bool beaten = kind switch
        {
            Best.Stars => records.OfferLevel(4, 0, offered),
            Best.Score => records.OfferLevel(4, offered, 1),
            _ => records.OfferArcadeScore(offered),
        };

        Assert.Equal((after, newBest), (store.GetInt(key, -1), beaten));
    }

    [Fact]
    public void Two_games_on_one_store_never_lower_a_best_or_a_count_on_disk()
    {
        // Two windows of the game on one data folder: the one that knew less must not undo the other's records.
        using var folder = new StoreFolder();
        var log = new Log(() => 0);
        using var a = new TestEngine(preferences: GameLaunch.OpenStore(folder.Folder, log));
        using var b = new TestEngine(preferences: GameLaunch.OpenStore(folder.Folder, log));
        Records first = a.Engine.Game.Records;
        Records second = b.Engine.Game.Records;

        first.OfferLevel(4, 900, 3);
        first.OfferArcadeScore(700);
        for (int i = 0; i < 5; i++)
        {
            first.CountShot();
        }
        first.Save();
        a.Engine.Preferences.Commit();
        // The second game still holds nothing of these, so each of its values is lower.
        second.OfferLevel(4, 300, 1);
        second.OfferArcadeScore(200);
        second.CountShot();
        second.Save();
        b.Engine.Preferences.Commit();

        Dictionary<string, PreferenceValue> disk = folder.Peek().ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(
            [3, 900, 700, 5],
            new[] { "stars.4", "score.4", "arcade.best", "stats.shots" }.Select(k => (int)disk[k].Int));
    }

    [Fact]
    public void Counts_wait_in_memory_until_saved_and_arcade_time_is_stored_in_whole_seconds()
    {
        var store = new MemoryPreferenceStore();
        using var t = new TestEngine(preferences: store);
        Records records = t.Engine.Game.Records;

        records.CountShot();
        records.CountRemoved(popped: 3, dropped: 2);
        records.CountArcadeTime(1.75f);
        Assert.Equal([], store.Entries());
        Assert.Equal((1, 3, 2, 1), (records.ShotsFired, records.BubblesPopped, records.BubblesDropped, records.ArcadeSecondsPlayed));

        records.Save();
        records.CountArcadeTime(0.5f);
        records.Save();
        Assert.Equal(["stats.arcade_seconds=2", "stats.dropped=2", "stats.popped=3", "stats.shots=1"], store.Entries().Select(e => $"{e.Key}={e.Value}"));
    }
}
