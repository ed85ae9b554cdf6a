namespace Florimble.Engine.Input;

/// <summary>Keys or buttons: which are held, and which went down or up in this frame.</summary>
internal sealed class Switches<T>
    where T : struct, Enum
{
    private static readonly T[] s_all = Enum.GetValues<T>();

    private readonly HashSet<T> _held = new();
    private readonly HashSet<T> _down = new();
    private readonly HashSet<T> _up = new();

    public bool Held(T which) => _held.Contains(which);

    public bool Down(T which) => _down.Contains(which);

    public bool Up(T which) => _up.Contains(which);

    public void Press(T which)
    {
        if (_held.Add(which))
        {
            _down.Add(which);
        }
    }

    public void Release(T which)
    {
        if (_held.Remove(which))
        {
            _up.Add(which);
        }
    }

    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
    }

    /// <summary>Adds this frame's presses (true) and releases (false) to <paramref name="into"/>, in the order they happened.</summary>
    public void AddEdges(List<(T Which, bool Down)> into)
    {
        foreach (T which in s_all)
        {
            bool down = _down.Contains(which);
            bool up = _up.Contains(which);
            if (down && up && _held.Contains(which))
            {
                // Both in one frame and held now: it was let go and pressed again.
                into.Add((which, false));
                into.Add((which, true));
                continue;
            }
            if (down)
            {
                into.Add((which, true));
            }
            if (up)
            {
                into.Add((which, false));
            }
        }
    }

    /// <summary>Presses and lets go as <paramref name="edges"/> say, in order.</summary>
    public void Apply(List<(T Which, bool Down)> edges)
    {
        foreach ((T which, bool down) in edges)
        {
            if (down)
            {
                Press(which);
            }
            else
            {
                Release(which);
            }
        }
    }

    /// <summary>Some key or button has an edge in both lists.</summary>
    public static bool Overlap(List<(T Which, bool Down)> a, List<(T Which, bool Down)> b)
    {
        foreach ((T x, _) in a)
        {
            foreach ((T y, _) in b)
            {
                if (EqualityComparer<T>.Default.Equals(x, y))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
