using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Stress;

/// <summary>What is live on screen now: created or started, active, not being destroyed.</summary>
internal static class Live
{
    public static bool IsLive(Component c) =>
        c.Stage is LifeStage.Created or LifeStage.Started && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying;

    /// <summary>Live buttons in creation order, those with the handler when one is named.</summary>
    public static List<Button> Buttons(GameEngine engine, string? handler = null)
    {
        var found = new List<Button>();
        IReadOnlyList<Component> all = engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Button b && IsLive(b) && (handler is null || b.HasHandler(handler)))
            {
                found.Add(b);
            }
        }
        return found;
    }

    /// <summary>The play controller of the level or arcade run on screen, or null.</summary>
    public static PlayController? Play(GameEngine engine)
    {
        IReadOnlyList<Component> all = engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is PlayController p && IsLive(p))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>The controller once its set-up has run (its board exists), or null.</summary>
    public static PlayController? StartedPlay(GameEngine engine) => Play(engine) is { Stage: LifeStage.Started } p ? p : null;
}
