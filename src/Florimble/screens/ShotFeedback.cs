using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Play;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// Shows what a shot earned, from the play's score event alone: the points of the group that
/// popped rise where it stood, and the points of what dropped rise where the drop lands, once it
/// has fallen there. A big drop lands with a splash of light, a word and a sound of its own.
/// </summary>
public class ShotFeedback : Component, IFrameUpdate
{
    /// <summary>Dropped bubbles from which a drop is a big one.</summary>
    public const int BigDrop = 6;

    /// <summary>The play whose score events are shown; the scene hands it over.</summary>
    public PlayController? play;

    public AudioClip? bigDropClip;

    /// <summary>Canvas layer of the popups: above the play's buttons, under the panels.</summary>
    public int layer = 20;

    /// <summary>Font size of a group's points, in pixels; a drop's points and words are sized from it.</summary>
    public float fontSize = 30f;

    /// <summary>Highest screen y (pixels) a popup reaches: it stays under the top label.</summary>
    public float topLimit = float.MaxValue;

    /// <summary>World width of a big drop's splash at its least; bigger drops splash wider.</summary>
    public float splashWidth = 200f;

    /// <summary>Drops on their way down, each shown when it lands.</summary>
    private readonly List<Landing> _landings = new(4);

    private Action<ShotScore>? _listener;

    /// <summary>A drop of this many bubbles is a big one.</summary>
    public static bool IsBigDrop(int dropped) => dropped >= BigDrop;

    protected override void OnStart()
    {
        if (play is not null)
        {
            _listener = Show;
            play.Scored += _listener;
        }
    }

    protected override void OnDestroy()
    {
        if (play is not null && _listener is not null)
        {
            play.Scored -= _listener;
        }
    }

    /// <summary>Shows a shot's points: the group's at once, the drop's when it has fallen to the board's bottom.</summary>
    public void Show(ShotScore score)
    {
        if (score.Popped > 0 && score.PopPoints > 0)
        {
            Popup(score.PopCentre, Points(score.PopPoints), fontSize, UiKit.Ink);
        }
        if (score.Dropped > 0 && score.DropPoints > 0 && play is not null)
        {
            float bottom = play.BoundRect.bottom;
            float wait = FallEffect.SecondsToFall(score.DropCentre.Y - bottom, FallEffect.RemovalGravity, Engine.Time.DeltaTime);
            _landings.Add(new Landing(new Vector3(score.DropCentre.X, bottom, 0f), score.DropPoints, score.Dropped, wait, Engine.Time.FrameCount));
        }
    }

    public void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = _landings.Count - 1; i >= 0; i--)
        {
            Landing l = _landings[i];
            if (l.Frame == Engine.Time.FrameCount)
            {
                // The drop starts falling in the next frame, whichever of the two runs first in this one.
                continue;
            }
            // Half a frame of slack: the sum of the frame times may fall a rounding short of the fall.
            if (l.Wait - dt > dt * 0.5f)
            {
                _landings[i] = l with { Wait = l.Wait - dt };
                continue;
            }
            _landings.RemoveAt(i);
            Land(l);
        }
    }

    private void Land(Landing l)
    {
        Vector3 above = l.At + new Vector3(0f, 1.6f * Engine.Game.radius, 0f);
        if (!IsBigDrop(l.Dropped))
        {
            Popup(above, Points(l.Points), fontSize * 1.1f, UiKit.Accent);
            return;
        }
        // Bigger drops splash wider and show bigger, up to a third again.
        float strength = MathF.Min(1.3f, 1f + ((l.Dropped - BigDrop) * 0.04f));
        Splash(l.At, splashWidth * strength);
        float size = fontSize * 1.3f * strength;
        // The word rides above the number, the two rising together.
        Vector2 at = Popup(above, Points(l.Points), size, UiKit.Accent, fontSize * 0.95f * 1.2f);
        PopupAt(at + new Vector2(0f, (size * 0.55f) + (fontSize * 0.6f)), "Big drop!", fontSize * 0.95f, UiKit.Ink, size * 1.6f);
        if (bigDropClip is not null)
        {
            AudioManager.Instance(Engine)?.Play(bigDropClip);
        }
    }

    private static string Points(int points) => "+" + points.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A text that rises from the world point, with a dark shadow so it reads over any bubble, kept
    /// on screen and, with <paramref name="headroom"/> pixels more above it, under the top label.
    /// Returns where it starts, in pixels.
    /// </summary>
    private Vector2 Popup(Vector3 world, string text, float size, Color colour, float headroom = 0f)
    {
        Vector3 s = Engine.WorldToScreenPoint(world);
        float half = size * 0.3f * text.Length;
        float x = Math.Clamp(s.X, half, MathF.Max(half, Engine.Input.ScreenWidth - half));
        var at = new Vector2(x, MathF.Min(s.Y, topLimit - headroom - (size * 2.2f)));
        PopupAt(at, text, size, colour, size * 1.6f);
        return at;
    }

    /// <summary>A popup that starts at a screen point and rises <paramref name="rise"/> pixels over its life.</summary>
    private void PopupAt(Vector2 at, string text, float size, Color colour, float rise)
    {
        var box = new Vector2(size * 8f, size * 1.4f);
        float drop = MathF.Max(1.5f, size * 0.07f);
        Text shadow = ControlKit.Label(Engine, "Score popup shadow", null, at + new Vector2(drop, -drop), box, text, size, UiKit.DarkInk with { A = 0.8f }, layer);
        Text main = ControlKit.Label(Engine, "Score popup", null, at, box, text, size, colour, layer);
        main.SceneObject.AddComponent<ScorePopup>().Follow(main, shadow, rise);
    }

    /// <summary>The splash of light where a big drop lands, its ground line on the board's bottom.</summary>
    private void Splash(Vector3 at, float width)
    {
        float height = width / 2f;
        SceneObject o = Engine.CreateObject("Big drop");
        o.Position = at with { Z = -1f };
        SpriteRenderer sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("big_drop", new Vector2(width, height));
        // Behind the launcher and the bubbles, over the board's backing.
        sr.sortingOrder = -3;
        o.AddComponent<SplashFade>().Land(at.Y, height);
    }

    private readonly record struct Landing(Vector3 At, int Points, int Dropped, float Wait, long Frame);
}

/// <summary>A popup's life: it swells in, rises, and fades out over its last part, then goes.</summary>
public class ScorePopup : Component, IFrameUpdate
{
    private const float Life = 0.9f;

    private Text? _main;
    private Text? _shadow;
    private Vector3 _start;
    private Vector3 _shadowOffset;
    private float _rise;
    private float _age;
    private Color _mainColour;
    private Color _shadowColour;

    /// <summary>Animates the text and its shadow, rising <paramref name="rise"/> pixels over its life.</summary>
    public void Follow(Text main, Text shadow, float rise)
    {
        (_main, _shadow, _rise) = (main, shadow, rise);
        (_mainColour, _shadowColour) = (main.color, shadow.color);
        _start = main.Transform.Position;
        _shadowOffset = shadow.Transform.Position - _start;
        Apply();
    }

    public void OnUpdate()
    {
        _age += Engine.Time.DeltaTime;
        if (_age >= Life)
        {
            Engine.Destroy(_shadow?.SceneObject);
            Engine.Destroy(SceneObject);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        if (_main is null || _shadow is null)
        {
            return;
        }
        float t = _age / Life;
        // It pops in past its size and settles, rising fast at first, and fades over its last 40 %.
        float swell = t < 0.15f ? 0.5f + (0.7f * (t / 0.15f)) : 1.2f - (0.2f * MathF.Min(1f, (t - 0.15f) / 0.15f));
        float u = 1f - t;
        float alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        Vector3 offset = new(0f, _rise * (1f - (u * u)), 0f);
        _main.Transform.Position = _start + offset;
        _shadow.Transform.Position = _start + offset + _shadowOffset;
        _main.Transform.LocalScale = new Vector3(swell, swell, 1f);
        _shadow.Transform.LocalScale = _main.Transform.LocalScale;
        _main.color = _mainColour with { A = _mainColour.A * alpha };
        _shadow.color = _shadowColour with { A = _shadowColour.A * alpha };
    }
}

/// <summary>A big drop's splash: it spreads out fast, holds, and fades, then goes.</summary>
public class SplashFade : Component, IFrameUpdate
{
    private const float Life = 0.8f;

    /// <summary>The picture's ground line: 22 of its 128 rows above its bottom edge, so 42 below its centre.</summary>
    private const float GroundBelowCentre = 42f / 128f;

    private SpriteRenderer? _sprite;
    private float _age;
    private float _ground;
    private float _height;

    /// <summary>Keeps the picture's ground line on <paramref name="ground"/> (world y) as it spreads; <paramref name="height"/> is its full height.</summary>
    public void Land(float ground, float height) => (_ground, _height) = (ground, height);

    protected override void OnStart()
    {
        _sprite = SceneObject.GetComponent<SpriteRenderer>();
        Apply();
    }

    public void OnUpdate()
    {
        _age += Engine.Time.DeltaTime;
        if (_age >= Life)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float t = _age / Life;
        float grow = MathF.Min(1f, t / 0.2f);
        float u = 1f - grow;
        float sy = 0.4f + (0.6f * (1f - (u * u)));
        Transform.LocalScale = new Vector3(0.55f + (0.45f * (1f - (u * u))), sy, 1f);
        Transform.Position = Transform.Position with { Y = _ground + (_height * sy * GroundBelowCentre) };
        if (_sprite is not null)
        {
            _sprite.color = new Color(1f, 1f, 1f, t < 0.45f ? 1f : 1f - ((t - 0.45f) / 0.55f));
        }
    }
}
