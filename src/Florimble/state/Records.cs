using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Storage;

namespace Florimble.State;

/// <summary>
/// The player's bests and counters in the preference store: each level's best stars and score,
/// the best arcade score, and the statistics (shots fired, bubbles popped and dropped, seconds of
/// arcade play). Every one of them only rises, in memory here and on disk through the store's rule
/// for progress keys (<see cref="IsRecordKey"/>), so a second game on the same store never lowers them.
/// The counters gather in memory and reach the store at <see cref="Save"/>, which play calls once a
/// landed shot and at an outcome, so counting adds no write to a frame of its own.
/// </summary>
public sealed class Records
{
    public const string StarsPrefix = "stars.";
    public const string ScorePrefix = "score.";
    public const string ArcadeBest = "arcade.best";
    public const string Shots = "stats.shots";
    public const string Popped = "stats.popped";
    public const string Dropped = "stats.dropped";
    public const string ArcadeSeconds = "stats.arcade_seconds";

    private readonly IPreferenceStore _store;
    private readonly DataGame _data;
    private int _shots;
    private int _popped;
    private int _dropped;
    private double _arcadeSeconds;

    internal Records(IPreferenceStore store, DataGame data)
    {
        _store = store;
        _data = data;
    }

    public static string KeyOfStars(int level) => StarsPrefix + level.ToString(CultureInfo.InvariantCulture);

    public static string KeyOfScore(int level) => ScorePrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The keys kept here: the stores never lower them.</summary>
    public static bool IsRecordKey(string key) =>
        key is ArcadeBest or Shots or Popped or Dropped or ArcadeSeconds
        || DataGame.IsIndexedKey(key, StarsPrefix) || DataGame.IsIndexedKey(key, ScorePrefix);

    /// <summary>A level's best stars, 0 until it is won with this record kept.</summary>
    public int StarsOf(int level) => Read(KeyOfStars(level));

    /// <summary>A level's best score, 0 until it is won.</summary>
    public int ScoreOf(int level) => Read(KeyOfScore(level));

    public int BestArcadeScore => Read(ArcadeBest);

    /// <summary>Stored counts plus what waits for the next <see cref="Save"/>.</summary>
    public int ShotsFired => Add(Read(Shots), _shots);

    public int BubblesPopped => Add(Read(Popped), _popped);

    public int BubblesDropped => Add(Read(Dropped), _dropped);

    public int ArcadeSecondsPlayed => Add(Read(ArcadeSeconds), (int)_arcadeSeconds);

    /// <summary>
    /// Keeps a won level's stars and score where they beat the stored ones (each on its own: a
    /// higher score with fewer stars raises the score only). True when the score beat the best.
    /// </summary>
    public bool OfferLevel(int level, int score, int stars)
    {
        Raise(KeyOfStars(level), stars);
        return Raise(KeyOfScore(level), score);
    }

    /// <summary>Keeps an arcade run's score when it beats the best; true when it did.</summary>
    public bool OfferArcadeScore(int score) => Raise(ArcadeBest, score);

    public void CountShot() => _shots = Add(_shots, 1);

    public void CountRemoved(int popped, int dropped)
    {
        _popped = Add(_popped, Math.Max(0, popped));
        _dropped = Add(_dropped, Math.Max(0, dropped));
    }

    /// <summary>Arcade play time; only whole seconds are stored, the rest waits for the next save.</summary>
    public void CountArcadeTime(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
        {
            _arcadeSeconds += seconds;
        }
    }

    /// <summary>Hands what was counted since the last save to the store; nothing counted, nothing written.</summary>
    public void Save()
    {
        Flush(Shots, ref _shots);
        Flush(Popped, ref _popped);
        Flush(Dropped, ref _dropped);
        int whole = (int)Math.Min(_arcadeSeconds, int.MaxValue);
        if (whole > 0)
        {
            _store.SetInt(ArcadeSeconds, Add(Read(ArcadeSeconds), whole));
            _arcadeSeconds -= whole;
        }
    }

    /// <summary>Levels won among the first <paramref name="count"/> (any state above open counts as won).</summary>
    public int LevelsWon(int count)
    {
        int won = 0;
        for (int i = 0; i < count; i++)
        {
            if (_data.GetStateLevel(i) >= 2)
            {
                won++;
            }
        }
        return won;
    }

    /// <summary>The best stars of the first <paramref name="count"/> levels, added up.</summary>
    public int StarsEarned(int count)
    {
        int stars = 0;
        for (int i = 0; i < count; i++)
        {
            stars = Add(stars, StarsOf(i));
        }
        return stars;
    }

    private void Flush(string key, ref int pending)
    {
        if (pending > 0)
        {
            _store.SetInt(key, Add(Read(key), pending));
            pending = 0;
        }
    }

    private bool Raise(string key, int value)
    {
        if (value <= Read(key))
        {
            return false;
        }
        _store.SetInt(key, value);
        return true;
    }

    // A hand-edited negative value reads as nothing earned yet, and the counters stop at the top rather than wrap.
    private int Read(string key) => Math.Max(0, _data.getI_PlayPref(key));

    private static int Add(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);
}

/// <summary>The records of a game, kept in its context.</summary>
public static class RecordParts
{
    extension(GameContext game)
    {
        /// <summary>The player's bests and statistics over the game's preference store.</summary>
        public Records Records => game.Part(static g => new Records(g.Engine.Preferences, g.DataGame));
    }
}
