using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Objects;
using Florimble.Play;

namespace Florimble.Platform;

/// <summary>The game's own verbs of the input scripts, added to the host's at launch.</summary>
public static class GameScriptVerbs
{
    /// <summary>A registry holding the game's verbs, for parsing a script of this game.</summary>
    public static ScriptVerbRegistry Create()
    {
        var verbs = new ScriptVerbRegistry();
        // shoot ANGLE: as a player, a touch down above the launcher in that direction, held a frame, then up at the same point.
        verbs.Add(new RegisteredVerb("shoot", 3, Shoot) { CheckArgument = CheckAngle });
        return verbs;
    }

    private static string? CheckAngle(string argument) =>
        TryAngle(argument, out _) ? null : $"shoot takes an angle in degrees, not '{argument}'";

    private static bool TryAngle(string argument, out float degrees) =>
        float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out degrees) && float.IsFinite(degrees);

    private static string? Shoot(GameEngine engine, string argument, ScriptFrames frames)
    {
        if (Launching(engine) is not PlayController play)
        {
            return "shoot needs a launcher, and this scene has none";
        }
        TryAngle(argument, out float degrees);
        float radians = degrees * MathF.PI / 180f;
        float reach = engine.Input.ScreenHeight * 0.35f;
        Vector2 at = play.LauncherOnScreen() + (new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * reach);
        frames.Down(at);
        frames.Hold();
        frames.Up(at);
        return null;
    }

    /// <summary>The play controller whose set-up has run (a scene has at most one), until it is destroyed.</summary>
    private static PlayController? Launching(GameEngine engine)
    {
        IReadOnlyList<Component> all = engine.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is PlayController { Stage: LifeStage.Started } play)
            {
                return play;
            }
        }
        return null;
    }
}
