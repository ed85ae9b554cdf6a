using System.Globalization;
using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Screens;

/// <summary>
/// The win panel's stars and score: the earned stars fly in one after another and land in their
/// places, the score counts up from 0, then the best is told. It only draws: the panel's buttons
/// work from the first frame, and a player who leaves at once misses nothing that is kept.
/// It runs on unscaled time, as the panel's own slide does.
/// </summary>
public class WinScore : Component, IFrameUpdate
{
    /// <summary>Seconds before the first star starts, between two stars, and of one star's flight.</summary>
    public const float FirstStar = 0.35f;
    public const float BetweenStars = 0.3f;
    public const float StarFlight = 0.35f;

    /// <summary>Seconds of the count, from when it starts.</summary>
    public const float CountStart = 0.3f;
    public const float CountTime = 1.0f;

    public static readonly Color Earned = Color.FromBytes(255, 196, 70);
    public static readonly Color Unearned = new(0.75f, 0.78f, 0.85f, 0.55f);

    public Image[] stars = [];
    public Text? txtScore;
    public Text? txtBest;

    private Vector3[] _rest = [];
    private Vector2 _starSize;
    private float _t;
    private int _score;
    private int _earned;
    private bool _newBest;
    private int _best;
    private bool _done = true;

    /// <summary>The stars shown now (those that have landed).</summary>
    public int StarsLanded { get; private set; }

    /// <summary>The score shown now.</summary>
    public int ScoreShown { get; private set; }

    /// <summary>Starts the show of a win of <paramref name="score"/> with <paramref name="earned"/> stars.</summary>
    public void Show(int score, int earned, bool newBest, int best)
    {
        if (_rest.Length != stars.Length)
        {
            _rest = [.. stars.Select(s => s.Transform.LocalPosition)];
            _starSize = stars.Length > 0 ? stars[0].size : Vector2.Zero;
        }
        _score = Math.Max(0, score);
        _earned = Math.Clamp(earned, 0, stars.Length);
        _newBest = newBest;
        _best = best;
        _t = 0f;
        _done = false;
        Apply();
    }

    public void OnUpdate()
    {
        if (_done)
        {
            return;
        }
        _t += Engine.Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        int landed = 0;
        for (int i = 0; i < stars.Length; i++)
        {
            Image star = stars[i];
            if (i >= _earned)
            {
                Place(star, i, 1f);
                star.color = Unearned;
                continue;
            }
            float p = Math.Clamp((_t - FirstStar - (i * BetweenStars)) / StarFlight, 0f, 1f);
            Place(star, i, p);
            // Until it sets off, the place shows the empty star it will fill.
            star.color = p <= 0f ? Unearned : Earned with { A = MathF.Min(1f, 0.25f + p) };
            if (p >= 1f)
            {
                landed++;
            }
        }
        StarsLanded = landed;
        float c = Math.Clamp((_t - CountStart) / CountTime, 0f, 1f);
        float eased = 1f - ((1f - c) * (1f - c) * (1f - c));
        ScoreShown = c >= 1f ? _score : (int)(_score * eased);
        if (txtScore is not null)
        {
            txtScore.text = "Score " + ScoreShown.ToString(CultureInfo.InvariantCulture);
        }
        float end = MathF.Max(CountStart + CountTime, FirstStar + (Math.Max(0, _earned - 1) * BetweenStars) + StarFlight);
        if (txtBest is not null)
        {
            txtBest.text = c < 1f ? "" : _newBest ? "New best!" : "Best " + _best.ToString(CultureInfo.InvariantCulture);
            txtBest.color = _newBest ? UiKit.Accent : UiKit.DarkInk;
        }
        _done = _t >= end;
    }

    /// <summary>A star on its way: from above and large (<paramref name="p"/> 0) down to its place at its size (1), with a small overshoot.</summary>
    private void Place(Image star, int i, float p)
    {
        if (p <= 0f || p >= 1f)
        {
            star.Transform.LocalPosition = _rest[i];
            star.size = _starSize;
            return;
        }
        float u = 1f - p;
        float drop = u * u * _starSize.Y * 2f;
        float grow = 1f + (1.6f * u * u) - (0.25f * MathF.Sin(p * MathF.PI) * p);
        star.Transform.LocalPosition = _rest[i] + new Vector3(0f, drop, 0f);
        star.size = _starSize * grow;
    }
}
