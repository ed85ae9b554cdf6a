using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Play;
using Florimble.State;

namespace Florimble.LevelMode;

/// <summary>The level's score: each landed shot's removals scored and reported, the win's bonus and stars, the bests kept.</summary>
public partial class BubbleManager
{
    private int _shotsTaken;
    private int _levelScore;
    private int _stars;
    private ShotTally _shot;

    /// <summary>The level's score so far (with the win's bonus once won).</summary>
    public override int Score => _levelScore;

    /// <summary>The stars of the win, 0 before it.</summary>
    public override int Stars => _stars;

    /// <summary>Shots landed in this level.</summary>
    internal int ShotsTaken => _shotsTaken;

    /// <summary>Shots that can still land before the ceiling comes down.</summary>
    internal int ShotsBeforePush => timeBeforeNewRoot + 1 - _newRoot;

    private void ResetScore()
    {
        _shotsTaken = 0;
        _levelScore = 0;
        _stars = 0;
        NewBest = false;
        ClearTally();
    }

    /// <summary>Notes a bubble that leaves the board with the shot now landing.</summary>
    private void Tally(RemoveType type, Vector3 at) => _shot.Add(type == RemoveType.UnlinkRemoval, at);

    /// <summary>The landed shot's removals, scored and told to the listeners once, when it removed anything.</summary>
    private void ReportShot()
    {
        _shotsTaken++;
        if (_shot.Any)
        {
            ShotScore score = _shot.Score(LevelScore.Popped(_shot.Popped), LevelScore.Dropped(_shot.Dropped));
            _levelScore += score.Points;
            ReportScore(score);
        }
        ClearTally();
    }

    private void ClearTally() => _shot = default;

    /// <summary>The win: the bonus for the shots left, the stars against the level's par, and the bests kept.</summary>
    private void ScoreWin()
    {
        int level = Utils.levelSelect;
        int par = Levels.Instance(Engine)?.ParOf(level) ?? LevelPars.Fallback(0);
        _levelScore += LevelScore.ShotsLeftBonus(ShotsBeforePush);
        _stars = LevelScore.Stars(_shotsTaken, par);
        Records records = Game.Records;
        NewBest = records.OfferLevel(level, _levelScore, _stars);
        records.Save();
        Engine.Log.Info("level score " + _levelScore.ToString(CultureInfo.InvariantCulture)
            + ", " + _shotsTaken.ToString(CultureInfo.InvariantCulture) + " shots against par " + par.ToString(CultureInfo.InvariantCulture)
            + ", stars " + _stars.ToString(CultureInfo.InvariantCulture));
    }
}
