/*
 * Takes bubbles off the grid, sets them falling and tallies them for the landing shot's score.
 * WinOrLose runs after each flight step and judges what the grid still holds. A win is scored
 * before it is announced, while a loss can also come straight from the flight code.
 */
using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.State;
using Index = Florimble.Board.Index;

namespace Florimble.LevelMode;

/// <summary>Group removal, drops of what no longer hangs from row 0, and the level's outcome.</summary>
public partial class BubbleManager
{
    protected override void GroupRemoved(int count) =>
        Engine.Log.Info("day chuyen score =" + count.ToString(CultureInfo.InvariantCulture));

    /// <summary>Kept as the level has always had it: the parking drops the unlinked bubbles itself (the index is not used).</summary>
    public void OnUnlink(Index index)
    {
        RemoveBubbles(GetUnlinked(), RemoveType.UnlinkRemoval);
    }

    public override void RemoveBubbles(List<Index> bubbles, RemoveType type)
    {
        MyGameManager? glue = Engine.FindObjectOfType<MyGameManager>();
        for (int i = 0; i < bubbles.Count; i++)
        {
            // Each index must name an occupied cell and appear once, since its cell is emptied at
            // the end of the pass.
            Bubble b = _grid.Get(bubbles[i])!;
            LaunchFall(b, type == RemoveType.UnlinkRemoval, i, bubbles.Count);
            glue?.showEffectDestroyBall(b.Transform.Position + new Vector3(0f, 0f, 10f), b.type);
            Tally(type, b.Transform.Position);
            _grid.Remove(bubbles[i]);
        }
    }

    // ---- outcome ------------------------------------------------------------------------------

    public void WinOrLose()
    {
        if (_grid.Count == 0)
        {
            winCallback();
        }
        else if (_grid.MaxRow + _compressorLevel >= G.rows)
        {
            // Pushes count as rows: after two, a bubble in row G.rows - 2 loses.
            loseCallback();
        }
    }

    public void winCallback()
    {
        Engine.Log.Info("win game");
        ScoreWin();
        myGameManager!.onWin();
    }

    public override void loseCallback()
    {
        // The parking check and WinOrLose can both call this within one flight step; only the
        // first call reports.
        if (isLose)
        {
            return;
        }
        isLose = true;
        Engine.Log.Info("lose game");
        Game.Records.Save();
        myGameManager!.onLose();
    }
}
