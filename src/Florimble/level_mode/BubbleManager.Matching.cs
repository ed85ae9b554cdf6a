using System.Globalization;
using System.Numerics;
using Florimble.Engine.Objects;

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
    public List<Index> GetChain(Index startIndex)
    {
        Bubble.Type type = _shooter!.type;
        var result = new List<Index>();
        ClearVisitedList();
        var queue = new Queue<Index>();
        queue.Enqueue(startIndex);
        _visited[startIndex.row, startIndex.col] = true;
        while (queue.Count > 0)
        {
            Index cur = queue.Dequeue();
            result.Add(cur);
            foreach (Index n in Misc.GetNeighbours(cur))
            {
                if (InNewChain(n, type))
                {
                    queue.Enqueue(n);
                    _visited[n.row, n.col] = true;
                }
            }
        }
        return result;
    }

    public bool InNewChain(Index next, Bubble.Type type)
    {
        if (!IsIndexValid(next) || _visited[next.row, next.col] || type == Bubble.Type.None)
        {
            return false;
        }
        Bubble? b = _grid.Get(next);
        return b is not null && b.type == type;
    }

    /// <summary>Every bubble without a path of neighbours to row 0, top to bottom, left to right.</summary>
    public List<Index> GetUnlinked()
    {
        ClearVisitedList();
        var queue = new Queue<Index>();
        for (int col = 0; col < G.cols; col++)
        {
            if (_grid.Get(0, col) is not null)
            {
                queue.Enqueue(new Index(0, col));
                _visited[0, col] = true;
            }
        }
        while (queue.Count > 0)
        {
            Index cur = queue.Dequeue();
            foreach (Index n in Misc.GetNeighbours(cur))
            {
                if (IsIndexValid(n) && !_visited[n.row, n.col] && _grid.Get(n) is not null)
                {
                    queue.Enqueue(n);
                    _visited[n.row, n.col] = true;
                }
            }
        }
        var unlinked = new List<Index>();
        for (int row = 0; row < G.rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (_grid.Get(row, col) is not null && !_visited[row, col])
                {
                    unlinked.Add(new Index(row, col));
                }
            }
        }
        return unlinked;
    }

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
            FallEffect fall = b.SceneObject.AddComponent<FallEffect>();
            fall.gravity = 1500f;
            if (type == RemoveType.UnlinkRemoval)
            {
                fall.initialVelocity = 0f;
                fall.initialAngle = 0f;
            }
            else
            {
                fall.initialAngle = i == 0 ? 15f : i == bubbles.Count - 1 ? 165f : Engine.Random.Range(15f, 175f);
                fall.initialVelocity = Engine.Random.Range(100f, 200f);
            }
            fall.lowerLimit = _boundRect.bottom;
            glue?.showEffectDestroyBall(b.Transform.Position + new Vector3(0f, 0f, 10f));
            _grid.Remove(bubbles[i]);
        }
    }

    public void ClearVisitedList()
    {
        Array.Clear(_visited);
    }

    public bool IsIndexValid(Index index) =>
        index.row >= 0 && index.row < G.rows && index.col >= 0 && index.col < G.cols;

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
