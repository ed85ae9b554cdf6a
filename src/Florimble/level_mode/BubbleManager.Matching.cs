using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Index = Florimble.Board.Index;

namespace Florimble.LevelMode;

/// <summary>Group removal, drops of what no longer hangs from row 0, and the level's outcome.</summary>
public partial class BubbleManager
{
    public void OnChain(Index index)
    {
        List<Index> chain = GetChain(index);
        if (chain.Count >= 3)
        {
            Engine.Log.Info("day chuyen score =" + chain.Count.ToString(CultureInfo.InvariantCulture));
            RemoveBubbles(chain, RemoveType.ChainRemoval);
            Play(destroyGroupClip);
        }
        else
        {
            Play(stickClip);
        }
    }

    /// <summary>The shot's same-colour group, breadth first from the parked cell (which comes first).</summary>
    public List<Index> GetChain(Index startIndex) => HexSearch.Chain(_grid.Get, _visited, startIndex, _shooter!.type);

    public bool InNewChain(Index next, Bubble.Type type) => HexSearch.Joins(_grid.Get, _visited, next, type);

    /// <summary>Every bubble without a path of neighbours to row 0, top to bottom, left to right.</summary>
    public List<Index> GetUnlinked() => HexSearch.Unlinked(_grid.Get, _visited);

    public void OnUnlink(Index index)
    {
        RemoveBubbles(GetUnlinked(), RemoveType.UnlinkRemoval);
    }

    public void RemoveBubbles(List<Index> bubbles, RemoveType type)
    {
        MyGameManager? glue = Engine.FindObjectOfType<MyGameManager>();
        for (int i = 0; i < bubbles.Count; i++)
        {
            Bubble b = _grid.Get(bubbles[i])!;
            LaunchFall(b, type == RemoveType.UnlinkRemoval, i, bubbles.Count);
            glue?.showEffectDestroyBall(b.Transform.Position + new Vector3(0f, 0f, 10f));
            _grid.Remove(bubbles[i]);
        }
    }

    public void ClearVisitedList()
    {
        Array.Clear(_visited);
    }

    public bool IsIndexValid(Index index) => HexSearch.IsInside(index, G.rows);

    // ---- outcome ------------------------------------------------------------------------------

    public void WinOrLose()
    {
        if (_grid.Count == 0)
        {
            winCallback();
        }
        else if (_grid.MaxRow + _compressorLevel >= G.rows)
        {
            loseCallback();
        }
    }

    public void winCallback()
    {
        Engine.Log.Info("win game");
        myGameManager!.onWin();
    }

    public void loseCallback()
    {
        if (isLose)
        {
            return;
        }
        isLose = true;
        Engine.Log.Info("lose game");
        myGameManager!.onLose();
    }
}
