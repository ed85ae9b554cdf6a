using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.Physics;
using Index = Florimble.Board.Index;

namespace Florimble.Arcade;

/// <summary>
/// The arcade grid: like the level grid, plus a trigger circle on every bubble placed through
/// <see cref="Set"/> (what the guide line stops on), a refill of nine random rows when it empties,
/// and the descent's repositioning and re-indexing onto a reset board rectangle.
/// </summary>
public class BubbleGridOpen : Component
{
    public ArcadeManager? manager;

    private Bubble?[] _tmpGrids = [];
    private Bubble?[,] _grids = new Bubble?[0, 0];
    private int _rows;
    private int _cols;

    public int Rows => _rows;

    protected override void OnCreate()
    {
        _rows = manager!.maxRows;
        _cols = G.cols;
        _grids = new Bubble?[_rows, _cols];
        _tmpGrids = new Bubble?[_rows * _cols];
    }

    public Bubble? Get(Index idx) => Get(idx.row, idx.col);

    /// <summary>The reference the cell holds, even to a destroyed bubble (which <see cref="Get(int, int)"/> hides).</summary>
    internal Bubble? Stored(int row, int col) => _grids[row, col];

    public Bubble? Get(int row, int col)
    {
        Bubble? b = _grids[row, col];
        return b.IsAbsent() ? null : b;
    }

    public void Set(Index idx, Bubble bubble) => Set(idx.row, idx.col, bubble);

    /// <summary>Stores the bubble and gives its object one more trigger circle (radius 26 in its own units).</summary>
    public void Set(int row, int col, Bubble bubble)
    {
        _grids[row, col] = bubble;
        CircleCollider2D circle = bubble.SceneObject.AddComponent<CircleCollider2D>();
        circle.radius = 26f;
        circle.isTrigger = true;
    }

    public void Remove(Index idx)
    {
        _grids[idx.row, idx.col] = null;
        CheckClean();
    }

    /// <summary>An emptied grid refills itself at once with nine rows of random bubbles.</summary>
    public void CheckClean()
    {
        for (int row = 0; row < _rows; row++)
        {
            for (int col = 0; col < _cols; col++)
            {
                if (!_grids[row, col].IsAbsent())
                {
                    return;
                }
            }
        }
        for (int i = 0; i < 9 && i < _rows; i++)
        {
            for (int j = 0; j < _cols; j++)
            {
                if ((i & 1) == 1 && j == _cols - 1)
                {
                    break;
                }
                _grids[i, j] = manager!.RandomBubble(i, j);
            }
        }
        Recalculate(manager!.BoundRect);
    }

    /// <summary>Moves every bubble to its cell centre in <paramref name="rect"/> and tests each new height against the lose line.</summary>
    public void Recalculate(LBRect rect)
    {
        float r = Engine.Game.radius;
        for (int row = 0; row < _rows; row++)
        {
            for (int col = 0; col < _cols; col++)
            {
                Bubble? b = _grids[row, col];
                if (b.IsAbsent())
                {
                    continue;
                }
                System.Numerics.Vector3 p = Misc.IndexToPosition(rect, new Index(row, col), -1f, r);
                b!.Transform.Position = p;
                manager!.IsEndPoint(p.Y);
            }
        }
    }

    /// <summary>Re-indexes every bubble by where it now is in the reset rectangle, then fills the rows the move left empty.</summary>
    public void Rebuild(LBRect rect)
    {
        float r = Engine.Game.radius;
        bool any = false;
        for (int row = 0; row < _rows; row++)
        {
            for (int col = 0; col < _cols; col++)
            {
                Bubble? b = _grids[row, col];
                _tmpGrids[(row * _cols) + col] = b.IsAbsent() ? null : b;
                any |= !b.IsAbsent();
                _grids[row, col] = null;
            }
        }
        for (int k = 0; k < _tmpGrids.Length; k++)
        {
            Bubble? b = _tmpGrids[k];
            _tmpGrids[k] = null;
            if (b is null)
            {
                continue;
            }
            Index c = Misc.PositionToIndex(rect, b.Transform.Position, r);
            if (!manager!.FitsGrid(ref c, b))
            {
                continue;
            }
            Bubble? earlier = _grids[c.row, c.col];
            if (!earlier.IsAbsent())
            {
                manager.Engine.Log.Info("==> Added Bubble");
                manager.Engine.Destroy(earlier!.SceneObject);
            }
            Set(c, b);
        }
        int n = any ? _rows : 9;
        for (int i = 0; i < n && i < _rows; i++)
        {
            for (int j = 0; j < _cols; j++)
            {
                if (!_grids[i, j].IsAbsent())
                {
                    Recalculate(rect);
                    return;
                }
                if ((i & 1) == 1 && j == _cols - 1)
                {
                    break;
                }
                _grids[i, j] = manager!.RandomBubble(i, j);
            }
        }
        Recalculate(rect);
    }

    public List<Bubble.Type> GetAllUniqueTypes() => GridCells.UniqueTypes(_grids, _rows);

    public void Reset() => GridCells.Reset(_grids, _rows);

    public int Count => GridCells.Count(_grids);

    public int MaxRow => GridCells.MaxRow(_grids);
}
