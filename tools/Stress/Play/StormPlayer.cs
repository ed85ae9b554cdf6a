using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Stress;

/// <summary>
/// A seeded player who does anything at all: taps live buttons (mostly those on top, so it gets
/// somewhere: into levels and arcade runs, through wins, losses and back to the menu), shoots,
/// drags any other control that takes touches, scribbles with one or two fingers on and off the
/// screen and on the control strip, reports touches out of turn, and taps or holds every key.
/// Every choice comes from its own seeded generator, so a seed replays exactly.
/// </summary>
internal sealed class StormPlayer
{
    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];
    private readonly Random _random;
    private readonly InputPlan _plan = new();
    private GameEngine _engine = null!;

    /// <summary>Taps on a button on top, by handler name: what the storm has pressed.</summary>
    public Dictionary<string, int> Pressed { get; } = new(StringComparer.Ordinal);

    public StormPlayer(int seed)
    {
        _random = new Random(seed);
        _plan.Refill = Plan;
    }

    /// <summary>Plays into this engine from now on, with no finger or key down.</summary>
    public void Attach(GameEngine engine)
    {
        _engine = engine;
        _plan.Clear();
        engine.InputSource = _plan;
    }

    private int Screen(bool wide) => wide ? _engine.Input.ScreenWidth : _engine.Input.ScreenHeight;

    private void Plan()
    {
        PlayController? play = Live.StartedPlay(_engine);
        bool playing = play is not null && _engine.Game.Utils.gamerun && _engine.Time.TimeScale != 0f;
        // Weights: shoot, press a button, drag another control, scribble, stray touch, key, wait.
        int[] weights = playing ? [55, 6, 2, 12, 2, 6, 8] : [play is null ? 0 : 2, 55, 5, 10, 2, 6, 10];
        switch (Pick(weights))
        {
            case 0 when play is not null:
                PlanShot(play);
                break;
            case 1:
                PlanPress();
                break;
            case 2:
                PlanDrag();
                break;
            case 3:
                PlanScribble();
                break;
            case 4:
                PlanStray();
                break;
            case 5:
                PlanKey();
                break;
            default:
                _plan.Wait(_random.Next(1, 30));
                break;
        }
    }

    private int Pick(int[] weights)
    {
        int roll = _random.Next(weights.Sum());
        for (int i = 0; i < weights.Length; i++)
        {
            roll -= weights[i];
            if (roll < 0)
            {
                return i;
            }
        }
        return weights.Length - 1;
    }

    private void PlanShot(PlayController play)
    {
        double roll = _random.NextDouble();
        float angle;
        if (roll < 0.25 && play is BubbleManager m && !m.Fired && !m.Shooter.IsAbsent() && m.Grid.Count > 0)
        {
            ShotChooser.Choice choice = ShotChooser.Choose(m);
            if (choice.Swap)
            {
                PressFirst("RefreshGame");
            }
            angle = choice.Angle;
        }
        else if (roll < 0.9)
        {
            angle = 10f + (160f * (float)_random.NextDouble());
        }
        else
        {
            // Below the launcher: the lift fires along the last aim.
            angle = 190f + (160f * (float)_random.NextDouble());
        }
        _plan.Shoot(_engine, play, angle, _random.Next(0, 5));
        _plan.Wait(_random.Next(0, 40));
    }

    private void PressFirst(string handler)
    {
        List<Button> found = Live.Buttons(_engine, handler);
        if (found.Count > 0)
        {
            _plan.Tap(found[0].Centre);
        }
    }

    private void PlanPress()
    {
        List<Button> buttons = Live.Buttons(_engine);
        if (buttons.Count == 0)
        {
            _plan.Wait(1);
            return;
        }
        // A player presses what is on top; a covered button is tried now and then, and the cover takes the tap.
        // Next is favoured so that a launch gets far enough for what comes after many levels (the review prompt).
        int[] weights = [.. buttons.Select(b => !ReferenceEquals(_engine.HitTester.HitAt(b.Centre), b) ? 1 : b.HasHandler("button_next") ? 60 : 10)];
        Button chosen = buttons[Pick(weights)];
        Vector2 at = Inside(chosen);
        switch (_random.Next(10))
        {
            case 0:
                // Slips off before the lift: no click.
                _plan.Add(new Step(FingerOp.Down, at));
                _plan.Add(new Step(FingerOp.Move, at + new Vector2(chosen.size.X, 0f)));
                _plan.Add(new Step(FingerOp.Up, at + new Vector2(chosen.size.X, 0f)));
                break;
            case 1:
                _plan.Add(new Step(FingerOp.Down, at));
                _plan.Add(new Step(FingerOp.Cancel, at));
                break;
            case 2:
                // Two fingers: the second presses the same button a frame later.
                _plan.Add(new Step(FingerOp.Down, at));
                _plan.Add(new Step(Second: FingerOp.Down, SecondAt: at));
                _plan.Add(new Step(FingerOp.Up, at, FingerOp.Up, at));
                break;
            default:
                _plan.Tap(at, _random.Next(0, 3) == 0 ? _random.Next(1, 40) : 0);
                if (ReferenceEquals(_engine.HitTester.HitAt(at), chosen))
                {
                    foreach ((string handler, _) in chosen.Handlers)
                    {
                        Pressed[handler] = Pressed.GetValueOrDefault(handler) + 1;
                    }
                }
                break;
        }
        _plan.Wait(_random.Next(0, 8));
    }

    private Vector2 Inside(UIControl c)
    {
        Vector2 half = c.size * 0.45f;
        return c.Centre + new Vector2(Spread(half.X), Spread(half.Y));
    }

    private float Spread(float half) => (float)((_random.NextDouble() * 2.0) - 1.0) * half;

    private void PlanDrag()
    {
        var controls = new List<UIControl>();
        IReadOnlyList<Component> all = _engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is UIControl { raycastTarget: true } c and not Button && Live.IsLive(c))
            {
                controls.Add(c);
            }
        }
        if (controls.Count == 0)
        {
            PlanScribble();
            return;
        }
        UIControl chosen = controls[_random.Next(controls.Count)];
        _plan.Add(new Step(FingerOp.Down, Inside(chosen)));
        int moves = _random.Next(1, 12);
        for (int i = 0; i < moves; i++)
        {
            // Mostly inside, sometimes past its edge.
            Vector2 to = _random.Next(5) == 0 ? chosen.Centre + new Vector2(Spread(chosen.size.X * 1.5f), Spread(chosen.size.Y * 1.5f)) : Inside(chosen);
            _plan.Add(new Step(FingerOp.Move, to));
        }
        _plan.Add(new Step(_random.Next(4) == 0 ? FingerOp.Cancel : FingerOp.Up, Inside(chosen)));
    }

    private Vector2 AnyPoint()
    {
        int w = Screen(wide: true);
        int h = Screen(wide: false);
        return _random.Next(5) switch
        {
            // Off the screen, beyond any edge.
            0 => new Vector2(Spread(w * 1.5f) + (w / 2f), _random.Next(2) == 0 ? -1f - _random.Next(300) : h + 1f + _random.Next(300)),
            // On the control strip along the bottom edge, its upper edge included.
            1 => new Vector2(_random.Next(w), _random.Next(2) == 0 ? w / 5 : _random.Next(w / 5)),
            _ => new Vector2(_random.Next(w), _random.Next(h)),
        };
    }

    private void PlanScribble()
    {
        bool two = _random.Next(4) == 0;
        int frames = _random.Next(1, 20);
        int secondFrom = _random.Next(frames);
        _plan.Add(new Step(FingerOp.Down, AnyPoint()));
        for (int i = 0; i < frames; i++)
        {
            FingerOp second = !two ? FingerOp.None : i == secondFrom ? FingerOp.Down : FingerOp.Move;
            _plan.Add(new Step(_random.Next(3) == 0 ? FingerOp.None : FingerOp.Move, AnyPoint(), second, AnyPoint()));
        }
        FingerOp end = _random.Next(4) == 0 ? FingerOp.Cancel : FingerOp.Up;
        // The fingers lift in either order, or together.
        switch (_random.Next(3))
        {
            case 0:
                _plan.Add(new Step(end, AnyPoint(), end, AnyPoint()));
                break;
            case 1:
                _plan.Add(new Step(Second: end, SecondAt: AnyPoint()));
                _plan.Add(new Step(end, AnyPoint()));
                break;
            default:
                _plan.Add(new Step(end, AnyPoint()));
                _plan.Add(new Step(Second: end, SecondAt: AnyPoint()));
                break;
        }
    }

    private void PlanStray()
    {
        var phase = (TouchPhase)_random.Next(Enum.GetValues<TouchPhase>().Length);
        _plan.Add(_random.Next(2) == 0
            ? new Step(FingerOp.Stray, AnyPoint(), StrayPhase: phase)
            : new Step(Second: FingerOp.Stray, SecondAt: AnyPoint(), StrayPhase: phase));
    }

    private void PlanKey()
    {
        Key key = Keys[_random.Next(Keys.Length)];
        if (_plan.HeldKeys.Contains(key))
        {
            _plan.Add(new Step(KeyUp: key));
            return;
        }
        switch (_random.Next(10))
        {
            case < 6:
                _plan.Add(new Step(KeyDown: key));
                _plan.Add(new Step(KeyUp: key));
                break;
            case < 8:
                _plan.Add(new Step(KeyDown: key));
                _plan.Wait(_random.Next(1, 40));
                _plan.Add(new Step(KeyUp: key));
                break;
            default:
                // Left down while the storm goes on; a later draw of the same key lets it up.
                _plan.Add(new Step(KeyDown: key));
                break;
        }
    }
}
