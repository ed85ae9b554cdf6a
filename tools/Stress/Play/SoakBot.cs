using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Stress;

/// <summary>
/// A player who plays on and on, through the screen's buttons and the launcher only: closes
/// whatever dialog comes up, shoots when the launcher is ready (arcade: mostly beside the most
/// bubbles of its colour, a third of the time anywhere; levels: where the level bot aims), and after each outcome goes on:
/// arcade Restart (every fifth run by way of the menu; a run of four minutes is given up from
/// the pause menu), levels Next or Restart.
/// </summary>
internal sealed class SoakBot
{
    // Dialogs of the stand-in services, then the pause menu: whatever is up is dealt with first.
    private static readonly string[] Dismiss = ["CloseInterstitial", "ConsentAccept", "ReviewLater", "PrivacyClose", "HidePanelMenu"];
    private readonly InputPlan _plan = new();
    private readonly Random _random;
    private readonly bool _arcade;
    private readonly bool _longRuns;
    private GameEngine _engine = null!;
    private int _idle;
    private PlayController? _run;
    private long _runStart;

    /// <param name="longRuns">Arcade: every shot aimed and no run given up, so one run lasts as long as the aim can hold the field.</param>
    public SoakBot(bool arcade, int seed, bool longRuns = false)
    {
        _arcade = arcade;
        _longRuns = longRuns;
        _random = new Random(seed);
        _plan.Refill = Plan;
    }

    // _outcomes moved on from and runs given up; every fifth arcade one goes by way of the menu.
    private int _outcomes;

    public void Attach(GameEngine engine)
    {
        _engine = engine;
        _plan.Clear();
        engine.InputSource = _plan;
    }

    /// <summary>Frames after which an arcade run is given up through the pause menu, so runs come and go even when the bot plays well.</summary>
    public const int LongestRun = 4 * SoakRun.FramesPerMinute;

    private void Plan()
    {
        PlayController? now = Live.StartedPlay(_engine);
        if (!ReferenceEquals(now, _run))
        {
            (_run, _runStart) = (now, _engine.Time.FrameCount);
        }
        if (_arcade && !_longRuns && _engine.Time.FrameCount - _runStart > LongestRun && GiveUp())
        {
            return;
        }
        if (TryPress(Dismiss) || TryGoOn())
        {
            _idle = 0;
            return;
        }
        PlayController? play = Live.StartedPlay(_engine);
        if (play is not null && _engine.Game.Utils.gamerun && _engine.Time.TimeScale != 0f && !play.Fired && !play.Shooter.IsAbsent() && !_engine.HitTester.TouchBeganOnControl)
        {
            Shoot(play);
            _idle = 0;
            return;
        }
        if (++_idle > 600)
        {
            // Nothing moved for ten seconds: press anything on top, as a puzzled player would.
            List<Button> any = Reachable(Live.Buttons(_engine));
            if (any.Count > 0)
            {
                _plan.Tap(any[_random.Next(any.Count)].Centre);
            }
            _idle = 0;
            return;
        }
        _plan.Wait(1);
    }

    /// <summary>Pause, then Restart (every fifth time Menu) on the pause menu.</summary>
    private bool GiveUp()
    {
        if (TryPress(_outcomes % 5 == 4 ? "ReturnMenu" : "button_restart"))
        {
            _outcomes++;
            _runStart = _engine.Time.FrameCount;
            return true;
        }
        return TryPress("ShowPanelMenu");
    }

    /// <summary>After an outcome, or on the start screen: the way into the next level or run.</summary>
    private bool TryGoOn()
    {
        bool menuTurn = _arcade && (_outcomes % 5) == 4;
        string[] after = _arcade
            ? menuTurn ? ["button_menu"] : ["button_restart"]
            : ["button_next", "button_restart", "button_menu"];
        if (Live.StartedPlay(_engine) is PlayController p && (p.isLose || !_engine.Game.Utils.gamerun || p.Shooter.IsAbsent()) && TryPress(after))
        {
            _outcomes++;
            return true;
        }
        if (!string.Equals(_engine.Scenes.ActiveSceneName, SceneList.GameLevel, StringComparison.Ordinal))
        {
            return false;
        }
        if (_arcade)
        {
            return TryPress("button_arcade");
        }
        int levelmax = _engine.Game.DataGame.getI_PlayPref(DataGame.levelmax);
        if (levelmax <= (Levels.Instance(_engine)?.Count ?? 0))
        {
            return TryPress("button_continue");
        }
        // Every level is played: pick one from the map.
        List<Button> map = Reachable(Live.Buttons(_engine, "ButtonLevel"));
        return map.Count > 0 ? Tap(map[_random.Next(map.Count)]) : TryPress("button_levels");
    }

    private bool TryPress(params string[] handlers)
    {
        foreach (string handler in handlers)
        {
            List<Button> found = Reachable(Live.Buttons(_engine, handler));
            if (found.Count > 0)
            {
                return Tap(found[0]);
            }
        }
        return false;
    }

    private bool Tap(Button b)
    {
        _plan.Tap(b.Centre);
        // Room for the panel's answer before the next look.
        _plan.Wait(3);
        return true;
    }

    /// <summary>Buttons on top at their centre, interactable: those a finger can press now.</summary>
    private List<Button> Reachable(List<Button> buttons) =>
        buttons.FindAll(b => b.interactable && ReferenceEquals(_engine.HitTester.HitAt(b.Centre), b));

    private void Shoot(PlayController play)
    {
        if (play is BubbleManager m && m.Grid.Count > 0)
        {
            ShotChooser.Choice choice = ShotChooser.Choose(m);
            if (choice.Swap && TryPress("RefreshGame"))
            {
                // The swap first; the aim is chosen again once it is done.
                return;
            }
            _plan.Shoot(_engine, play, choice.Angle);
        }
        else if (play is ArcadeManager a)
        {
            // A careless shot now and then, so that runs end and a new one starts.
            _plan.Shoot(_engine, a, !_longRuns && _random.Next(3) == 0 ? 15f + (150f * (float)_random.NextDouble()) : ArcadeAim.Choose(a));
        }
        _plan.Wait(2);
    }
}
