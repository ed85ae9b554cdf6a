using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.State;

namespace Florimble.LevelMode;

/// <summary>
/// Makes the ceiling readable without changing it: the line where a bubble loses (dim while the
/// field is far, warming to red as its lowest bubble comes near), one dot beside the launcher for
/// each shot left before the ceiling comes down (a dot empties with every parked shot), and on the
/// last of those shots the ceiling's teeth glow and the bar gives a short shake. It only reads the
/// controller; the push, its timing and its log lines are the controller's alone.
/// </summary>
public sealed class CeilingGauge : Component, IFrameUpdate
{
    /// <summary>Rows of room at which the line starts to warm; further away it stays at its dimmest.</summary>
    public const int WarmRows = 6;

    /// <summary>How long the bar shakes when the last shot before a push comes up, in seconds.</summary>
    public const float ShakeSeconds = 0.45f;

    public BubbleManager? manager;
    public SpriteRenderer? line;

    /// <summary>The line's world height, for placing its rail (which runs below its middle) under the lowest safe row.</summary>
    public float lineHeight;

    /// <summary>Outermost first: the outermost dot empties first, the one by the launcher last.</summary>
    public SpriteRenderer[] dots = [];
    public Sprite? dotFull;
    public Sprite? dotEmpty;

    /// <summary>The glow over the ceiling's teeth, a child of the bar so it shakes along.</summary>
    public SpriteRenderer? glow;

    /// <summary>The ceiling's bar (a child of the compressor, which the push moves).</summary>
    public Transform? bar;

    /// <summary>How far the bar shakes to each side, in world units.</summary>
    public float shakeWidth = 1f;

    private Utils? _utils;
    private (int Version, int Pushes, int Parked, bool Playing) _state;
    private bool _drawn;
    private bool _playing;
    private Vector3 _barHome;
    private bool _homeKnown;
    private bool _wasWarning;
    private float _warningTime;

    private static readonly Color Far = new(0.68f, 0.73f, 0.8f, 0.4f);
    private static readonly Color Middle = new(1f, 0.77f, 0.24f, 0.85f);
    private static readonly Color Near = new(1f, 0.3f, 0.24f, 1f);
    private static readonly Color WarnDot = new(1f, 0.42f, 0.3f, 1f);

    /// <summary>Dots full now: the shots that may still park before the ceiling comes down, this one included.</summary>
    internal int DotsFull { get; private set; }

    /// <summary>The shot on the launcher (or in flight) is the last one before a push.</summary>
    internal bool Warning { get; private set; }

    /// <summary>How near the field is to the line, 0 (far) to 1 (its lowest bubble is on the last row that does not lose).</summary>
    internal float Nearness { get; private set; }

    /// <summary>Shots that may still park before the ceiling comes down, the one that brings it down included.</summary>
    public static int ShotsBeforePush(int parkedSincePush, int timeBeforeNewRoot) =>
        Math.Max(0, timeBeforeNewRoot + 1 - parkedSincePush);

    /// <summary>
    /// The height of the lose line: the lower edge of the lowest row that does not lose after
    /// <paramref name="compressorLevel"/> pushes (a bubble loses once its row plus the pushes
    /// reaches the row count). The board has come down by as many rows as that row has gone up,
    /// so the line stays where it is from push to push.
    /// </summary>
    public static float LoseLineY(LBRect rect, int compressorLevel, float r) =>
        Misc.IndexToPosition(rect, new Board.Index(G.rows - 1 - compressorLevel, 0), 0f, r).Y - r;

    /// <summary>0 while the field keeps <see cref="WarmRows"/> rows or more of room, 1 when its lowest bubble is on the last row that does not lose.</summary>
    public static float NearnessOf(int lowestRow, int compressorLevel)
    {
        int room = G.rows - 1 - (lowestRow + compressorLevel);
        return Math.Clamp(1f - (room / (float)WarmRows), 0f, 1f);
    }

    public void OnUpdate()
    {
        if (manager is null || manager.IsDestroyed)
        {
            return;
        }
        _utils ??= Engine.Game.Utils;
        BubbleGrid grid = manager.Grid;
        bool playing = _utils.gamerun && !manager.isLose;
        var state = (grid.Version, manager.CompressorLevel, manager.ParkedSincePush, playing);
        bool changed = !_drawn || state != _state;
        if (changed)
        {
            // The board changes only as shots land and the ceiling comes down: scan it then, not every frame.
            _state = state;
            _drawn = true;
            bool any = grid.Count > 0;
            Nearness = any ? NearnessOf(grid.MaxRow, manager.CompressorLevel) : 0f;
            DotsFull = ShotsBeforePush(manager.ParkedSincePush, manager.timeBeforeNewRoot);
            _playing = playing && any;
            Warning = _playing && DotsFull == 1;
            if (Warning && !_wasWarning)
            {
                _warningTime = 0f;
            }
            _wasWarning = Warning;
        }
        bool throbbing = Nearness >= 1f && _playing;
        if (!changed && !Warning && !throbbing)
        {
            return;
        }
        _warningTime += Engine.Time.DeltaTime;
        float pulse = 0.5f + (0.5f * MathF.Sin(_warningTime * 2f * MathF.PI * 2.2f));
        ShowLine(pulse, throbbing);
        ShowDots(pulse);
        ShowCeiling(pulse);
    }

    private void ShowLine(float pulse, bool throbbing)
    {
        if (line is null)
        {
            return;
        }
        // The rail runs 4/24 of the picture below its middle and is 1.8/24 thick on either side: its top edge goes on the line.
        float y = LoseLineY(manager!.BoundRect, manager.CompressorLevel, Engine.Game.radius) + (lineHeight * (4f - 1.8f) / 24f);
        line.Transform.Position = new Vector3(0f, y, 0f);
        Color c = Nearness < 0.5f ? Mix(Far, Middle, Nearness * 2f) : Mix(Middle, Near, (Nearness - 0.5f) * 2f);
        if (throbbing)
        {
            // On the last row that does not lose: the line throbs.
            c = Mix(c, new Color(1f, 0.75f, 0.6f, 1f), 0.35f * pulse);
        }
        line.color = c;
    }

    private void ShowDots(float pulse)
    {
        for (int i = 0; i < dots.Length; i++)
        {
            // The last dot is by the launcher: dots empty from the outermost in.
            bool full = dots.Length - i <= DotsFull;
            SpriteRenderer dot = dots[i];
            dot.sprite = full ? dotFull : dotEmpty;
            dot.color = full && Warning ? Mix(Color.White, WarnDot, 0.55f + (0.45f * pulse)) : Color.White;
        }
    }

    private void ShowCeiling(float pulse)
    {
        if (bar is not null)
        {
            if (!_homeKnown)
            {
                _barHome = bar.LocalPosition;
                _homeKnown = true;
            }
            float shake = Warning && _warningTime < ShakeSeconds
                ? shakeWidth * MathF.Sin(_warningTime * 2f * MathF.PI * 14f) * (1f - (_warningTime / ShakeSeconds))
                : 0f;
            bar.LocalPosition = _barHome + new Vector3(shake, 0f, 0f);
        }
        if (glow is not null)
        {
            if (glow.SceneObject.ActiveSelf != Warning)
            {
                glow.SceneObject.SetActive(Warning);
            }
            glow.color = new Color(1f, 1f, 1f, 0.7f + (0.3f * pulse));
        }
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
