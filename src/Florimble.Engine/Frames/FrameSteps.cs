using Florimble.Engine.Objects;

namespace Florimble.Engine.Frames;

/// <summary>
/// The steps of a frame around the objects and the routines: input, touches and keys on the
/// controls, the application's focus, the focus ring, drawing, audio and the preference commit.
/// <see cref="GameEngine.RunFrame"/> calls them in its order. A step that runs game or back-end
/// code is guarded on its own: its fault is reported and the frame goes on with the next step.
/// </summary>
internal sealed class FrameSteps
{
    private readonly GameEngine _engine;
    private bool _reportedFocus = true;

    public FrameSteps(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Whether the application has the input focus, as the components were last told.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The host's word on the focus; the components hear of a change in the next frame's focus step.</summary>
    public void ReportFocus(bool focused) => _reportedFocus = focused;

    public void SampleInput()
    {
        _engine.Input.BeginFrame();
        _engine.InputSource?.Sample(_engine.Input);
    }

    /// <summary>Touches become button clicks.</summary>
    public void DispatchTouches() => Guarded(_engine.HitTester, static hits => hits.Dispatch());

    /// <summary>Keys move the focus between the controls and press the focused one.</summary>
    public void NavigateFocus() => Guarded(_engine.Focus, static focus => focus.Navigate());

    /// <summary>Tells the components that implement <see cref="IApplicationFocus"/> of a change of focus.</summary>
    public void PassFocusChange()
    {
        if (_reportedFocus == HasFocus)
        {
            return;
        }
        HasFocus = _reportedFocus;
        // Only started components on active objects hear it, in creation order, as with per-frame calls.
        IReadOnlyList<Component> all = _engine.Components;
        int n = all.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = all[i];
            if (c is IApplicationFocus listener && c.Stage == LifeStage.Started && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
            {
                try
                {
                    listener.OnApplicationFocus(HasFocus);
                }
                catch (Exception e)
                {
                    _engine.ReportException(e);
                }
            }
        }
    }

    public void PlaceFocusRing() => Guarded(_engine.Focus, static focus => focus.PlaceRing());

    /// <summary>Shades the buttons and sliders by their state and moves the panels that open or close.</summary>
    public void ShowControls() => Guarded(_engine, static engine =>
    {
        engine.ControlStates.Refresh();
        engine.Transitions.Step(engine.Time.UnscaledDeltaTime);
    });

    public void Draw() => Guarded(_engine, static engine => engine.Renderer?.Draw(engine));

    /// <summary>Advances the audio sources by the frame's unscaled time and brings the device in line with them.</summary>
    public void StepAudio() => Guarded(_engine, static engine => engine.Audio.Step(engine.Time.UnscaledDeltaTime));

    /// <summary>Commits the frame's preference writes in one transaction; a failure is logged and the game goes on.</summary>
    public void CommitPreferences()
    {
        try
        {
            _engine.Preferences.Commit();
        }
        catch (Exception e)
        {
            _engine.Log.Error("preferences: commit failed: " + e.Message);
        }
    }

    // The steps are static lambdas, so guarding one makes no delegate and a frame allocates nothing.
    private void Guarded<T>(T target, Action<T> step)
    {
        try
        {
            step(target);
        }
        catch (Exception e)
        {
            _engine.ReportException(e);
        }
    }
}
