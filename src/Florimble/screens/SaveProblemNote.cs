using Florimble.Engine.Objects;

namespace Florimble.Screens;

/// <summary>
/// Shows a short note when saving progress starts failing (the store keeps trying and says so in the
/// log), for a few seconds or until saving works again. A new note comes only with a new failing stretch.
/// </summary>
public class SaveProblemNote : Component, IFrameUpdate
{
    public const string Message = "Progress can't be saved right now";

    public SceneObject? note;

    public float showSeconds = 5f;

    private bool _wasFailing;
    private double _hideAt;

    public void OnUpdate()
    {
        if (note.IsAbsent())
        {
            return;
        }
        bool failing = Engine.Preferences.SavingFails;
        // Unscaled: a paused game (time scale 0) must still let the note go.
        double now = Engine.Time.UnscaledElapsed;
        if (failing && !_wasFailing)
        {
            _hideAt = now + showSeconds;
            note!.SetActive(true);
        }
        else if (note!.ActiveSelf && (!failing || now >= _hideAt))
        {
            note.SetActive(false);
        }
        _wasFailing = failing;
    }
}
