using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>
/// The keyboard's way through the screen's controls: one focus target has the focus; Tab moves it
/// in reading order (Shift+Tab back), the arrows move it to the nearest target in their direction
/// (Left and Right go to the focused control first, for a slider), Enter or Space presses it. The
/// gamepad moves the same focus (see <see cref="PadNavigation"/>).
/// Only the topmost layer that has targets counts, so an open panel or dialog owns the keyboard as
/// it owns touches. The first key after the pointer was used only shows where the focus is, so a
/// key never presses a control that the player has not seen focused.
/// </summary>
public sealed class FocusNavigator
{
    private readonly GameEngine _engine;
    private readonly List<FocusCandidate> _candidates = new();
    // The candidates as the last sort took them and as it left them.
    private readonly List<FocusCandidate> _lastTaken = new();
    private readonly List<FocusCandidate> _lastOrder = new();
    private readonly Dictionary<int, UIControl> _remembered = new();
    private readonly FocusRing _ring;
    private readonly PadNavigation _pad = new();
    private UIControl? _focused;
    private int _layer = int.MinValue;
    private bool _ordered;
    private bool _orderedIsLast;
    private bool _chosen;
    private Vector2 _lastPointer;

    public FocusNavigator(GameEngine engine)
    {
        _engine = engine;
        _ring = new FocusRing(engine);
    }

    /// <summary>Controls on lower layers never take the focus (the play scenes keep their buttons over the board out of it).</summary>
    public int minimumLayer { get; set; }

    /// <summary>
    /// Where a screen would have the focus start when the player has left it nowhere on that layer
    /// (the level map: the level that Continue would play); ignored while it is not a candidate.
    /// </summary>
    public UIControl? preferredFocus { get; set; }

    /// <summary>The focused control, or null when no control can take the focus.</summary>
    public UIControl? Focused => _focused;

    /// <summary>The ring around the focused control is showing: a navigation key or the gamepad was used since the pointer last was.</summary>
    public bool RingShown { get; private set; }

    /// <summary>
    /// Some control could take the focus in this frame: the navigator then takes Tab, Enter, Space,
    /// the arrows and the gamepad for itself, and the play leaves them alone.
    /// </summary>
    public bool HasCandidates => _candidates.Count > 0;

    /// <summary>The focus targets of this frame in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<UIControl> Candidates
    {
        get
        {
            return Ordered().ConvertAll(static c => c.Control);
        }
    }

    /// <summary>How many focus targets the last frame looked at.</summary>
    internal int LastLooked { get; private set; }

    /// <summary>How many times the candidates have been put in reading order, all told.</summary>
    internal long Sorts { get; private set; }

    /// <summary>The ring's object, once a key has made it.</summary>
    internal SceneObject? RingObject => _ring.Object;

    internal void Navigate()
    {
        InputState input = _engine.Input;
        if (input.TouchCount > 0 || input.PointerPosition != _lastPointer)
        {
            RingShown = false;
        }
        _lastPointer = input.PointerPosition;
        Collect();
        KeepFocus();
        FocusMove move = KeyMove(input);
        FocusMove padMove = _pad.Take(input, _engine.Time.UnscaledDeltaTime, active: _focused is not null);
        if (_focused is not null && (move != FocusMove.None || padMove != FocusMove.None))
        {
            Act(move != FocusMove.None ? move : padMove);
        }
    }

    /// <summary>Puts the ring on the focused control where it is drawn, after this frame's layout and animations.</summary>
    internal void PlaceRing() => _ring.Place(RingShown && _focused is not null && Focusable(_focused) ? _focused : null);

    private static FocusMove KeyMove(InputState input)
    {
        if (input.GetKeyDown(Key.Tab))
        {
            return input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? FocusMove.Previous : FocusMove.Next;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            return FocusMove.Press;
        }
        if (input.GetKeyDown(Key.Left))
        {
            return FocusMove.Left;
        }
        if (input.GetKeyDown(Key.Right))
        {
            return FocusMove.Right;
        }
        if (input.GetKeyDown(Key.Up))
        {
            return FocusMove.Up;
        }
        return input.GetKeyDown(Key.Down) ? FocusMove.Down : FocusMove.None;
    }

    private void Act(FocusMove move)
    {
        if (!RingShown)
        {
            // Until the player has moved the focus it is only a default, taken again now: the screen may have
            // filled since (a list made one button a frame) or scrolled.
            UIControl shown = _chosen ? _focused! : DefaultFocus();
            _focused = shown;
            RingShown = true;
            FocusScroll.IntoView(shown, FocusRing.Reach);
            return;
        }
        var target = (IFocusTarget)_focused!;
        switch (move)
        {
            case FocusMove.Next:
            case FocusMove.Previous:
                MoveTo(Step(move == FocusMove.Previous ? -1 : 1));
                break;
            case FocusMove.Press:
                target.Submit();
                break;
            case FocusMove.Left:
            case FocusMove.Right:
                int direction = move == FocusMove.Left ? -1 : 1;
                if (!target.Adjust(direction))
                {
                    MoveTo(Nearest(new Vector2(direction, 0f)));
                }
                break;
            default:
                MoveTo(Nearest(new Vector2(0f, move == FocusMove.Up ? 1f : -1f)));
                break;
        }
    }

    private void MoveTo(UIControl? next)
    {
        if (next is null)
        {
            return;
        }
        _focused = next;
        _chosen = true;
        FocusScroll.IntoView(next, FocusRing.Reach);
    }

    // ---- the candidates ---------------------------------------------------------------------

    private void Collect()
    {
        _candidates.Clear();
        _ordered = false;
        int top = int.MinValue;
        // A list's far cells are left out (the engine keeps them apart) until its view scrolls near them, so a long list costs what a short one does.
        IReadOnlyList<UIControl> all = _engine.NearFocusTargets;
        LastLooked = all.Count;
        for (int i = 0; i < all.Count; i++)
        {
            UIControl control = all[i];
            if (control.layer >= minimumLayer && Focusable(control))
            {
                ScrollView? view = FocusScroll.ViewOf(control);
                Vector2 centre = control.Centre;
                if (FocusScroll.WithinReach(control, centre, view))
                {
                    _candidates.Add(new FocusCandidate(control, centre, view));
                    top = Math.Max(top, control.layer);
                }
            }
        }
        Keep(static (c, least) => c.Control.layer >= least, top);
        if (_candidates.Count > 0)
        {
            RemoveCovered(top);
        }
        if (_candidates.Count == 0)
        {
            top = int.MinValue;
        }
        if (top != _layer)
        {
            // Only a focus the player has seen is worth coming back to; a screen's passing first frames are not.
            if (_focused is not null && _layer != int.MinValue && (_chosen || RingShown))
            {
                _remembered[_layer] = _focused;
            }
            _layer = top;
            _chosen = false;
        }
    }

    private static bool Focusable(UIControl control) =>
        control is IFocusTarget { CanFocus: true } && control.raycastTarget
        && control.Stage is LifeStage.Created or LifeStage.Started
        && control.SceneObject.ActiveInHierarchy && !control.SceneObject.IsDestroying;

    /// <summary>What a higher control covers (the loading cover, a dialog's shade) is out of reach, as it is for touches.</summary>
    private void RemoveCovered(int top)
    {
        // Only the layers above count, looked at from the top: a long list on the layer below costs nothing here.
        IReadOnlyList<LayerControls> layers = _engine.Layers;
        for (int k = layers.Count - 1; k >= 0 && layers[k].Layer > top && _candidates.Count > 0; k--)
        {
            List<UIControl> all = layers[k].Controls;
            for (int i = 0; i < all.Count && _candidates.Count > 0; i++)
            {
                UIControl cover = all[i];
                if (!cover.raycastTarget || cover.clipPlace != ClipPlace.InView
                    || cover.Stage is not (LifeStage.Created or LifeStage.Started)
                    || !cover.SceneObject.ActiveInHierarchy || cover.SceneObject.IsDestroying)
                {
                    continue;
                }
                Keep(static (c, over) => !over.Contains(c.Control.Centre), cover);
            }
        }
    }

    // A filter that takes its state as an argument, so the frame's filtering allocates nothing.
    private void Keep<T>(Func<FocusCandidate, T, bool> keep, T state)
    {
        int kept = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (keep(_candidates[i], state))
            {
                _candidates[kept++] = _candidates[i];
            }
        }
        _candidates.RemoveRange(kept, _candidates.Count - kept);
    }

    private void KeepFocus()
    {
        if (_candidates.Count == 0)
        {
            _focused = null;
            return;
        }
        // A focus the player chose stays while it can. Until then it is the screen's default, taken
        // again every frame: a panel sliding in passes under the banner, a list fills one a frame.
        if (_chosen && _focused is not null && IndexOf(_focused) >= 0)
        {
            return;
        }
        UIControl next = DefaultFocus();
        bool moved = !ReferenceEquals(next, _focused);
        _focused = next;
        _chosen = false;
        if (RingShown && moved)
        {
            FocusScroll.IntoView(next, FocusRing.Reach);
        }
    }

    /// <summary>Where the focus goes on a layer: where the player left it, else the screen's preferred control, else the first in sight.</summary>
    private UIControl DefaultFocus()
    {
        UIControl? before = _remembered.TryGetValue(_layer, out UIControl? r) && IndexOf(r) >= 0 ? r : null;
        UIControl? preferred = preferredFocus is UIControl p && IndexOf(p) >= 0 ? p : null;
        return before ?? preferred ?? FirstInView();
    }

    /// <summary>The first in reading order that is in sight, so that a scrolled view is not thrown back to its top.</summary>
    private UIControl FirstInView()
    {
        foreach (FocusCandidate c in Ordered())
        {
            if (c.Control.clip is not UIClip clip || clip.Contains(c.Control.Centre))
            {
                return c.Control;
            }
        }
        return _candidates[0].Control;
    }

    private int IndexOf(UIControl control) => IndexOf(_candidates, control);

    private static int IndexOf(List<FocusCandidate> candidates, UIControl control)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            if (ReferenceEquals(candidates[i].Control, control))
            {
                return i;
            }
        }
        return -1;
    }

    // ---- moving -----------------------------------------------------------------------------

    private UIControl Step(int by)
    {
        List<FocusCandidate> ordered = Ordered();
        int n = ordered.Count;
        int at = IndexOf(ordered, _focused!);
        return ordered[(((at + by) % n) + n) % n].Control;
    }

    /// <summary>
    /// The nearest candidate within 45 degrees of the direction; a step across counts twice a step
    /// along, so the one straight ahead wins over a nearer one off to the side. What a scroll view
    /// hides is reached only from inside that view: seen from outside, it is not where it lies.
    /// </summary>
    private UIControl? Nearest(Vector2 direction)
    {
        Vector2 from = _focused!.Centre;
        ScrollView? home = _candidates[IndexOf(_focused)].View;
        UIControl? best = null;
        float bestScore = float.MaxValue;
        foreach (FocusCandidate c in Ordered())
        {
            if (c.View is not null && c.View != home && c.Control.clip is UIClip clip && !clip.Contains(c.Control.Centre))
            {
                continue;
            }
            Vector2 d = c.Control.Centre - from;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            if (along < 1f || across > along)
            {
                continue;
            }
            float score = along + (2f * across);
            // Candidates come in reading order: of two about as near, the first in it wins, not a rounding error.
            if (score < bestScore - 0.5f)
            {
                best = c.Control;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The candidates in reading order.</summary>
    private List<FocusCandidate> Ordered()
    {
        if (_ordered)
        {
            return _orderedIsLast ? _lastOrder : _candidates;
        }
        _ordered = true;
        // The same candidates, taken in the same order where they stood in the last sort, read in the same order: a
        // still screen is not sorted again each frame (nor copied: the last order serves as it is).
        _orderedIsLast = SameAsLastSorted();
        if (_orderedIsLast)
        {
            return _lastOrder;
        }
        _lastTaken.Clear();
        _lastTaken.AddRange(_candidates);
        ReadingOrder.Sort(_candidates);
        _lastOrder.Clear();
        _lastOrder.AddRange(_candidates);
        Sorts++;
        return _candidates;
    }

    private bool SameAsLastSorted()
    {
        if (_candidates.Count != _lastTaken.Count)
        {
            return false;
        }
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!_candidates[i].SameAs(_lastTaken[i]))
            {
                return false;
            }
        }
        return true;
    }
}
