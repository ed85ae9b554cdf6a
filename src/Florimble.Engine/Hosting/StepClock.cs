namespace Florimble.Engine.Hosting;

/// <summary>
/// Turns wall time into fixed steps for a window: each drawn frame runs as many whole steps of
/// 1/rate seconds as the wall clock has gathered since the last one, so the play keeps its own
/// pace whatever the window draws at. After a stall (a dragged window, a suspended laptop) at
/// most <see cref="MaxCatchUp"/> seconds are caught up and the rest is dropped, so the game
/// slows for a moment rather than spiralling into ever longer frames.
/// </summary>
public sealed class StepClock
{
    /// <summary>The most wall time one drawn frame turns into steps.</summary>
    public const double MaxCatchUp = 0.25;

    /// <summary>The step rate when the game asks for none.</summary>
    public const int DefaultRate = 60;

    /// <summary>A rate above this is taken as this: the game asks for 300, and a step must stay a real piece of time.</summary>
    public const int MaxRate = 1000;

    // Sums of float frame times land a hair below a whole step (5 x 1/300 short of 1/60): that hair still counts.
    private const double Slack = 1e-6;

    private double _gathered;
    private bool _first = true;

    /// <summary>Wall seconds given up to the catch-up limit so far.</summary>
    public double Dropped { get; private set; }

    /// <summary>The step rate a target frame rate stands for: the default when none is set, at most <see cref="MaxRate"/>.</summary>
    public static int RateOf(int targetFrameRate) => targetFrameRate <= 0 ? DefaultRate : Math.Min(targetFrameRate, MaxRate);

    /// <summary>
    /// Adds <paramref name="wallSeconds"/> of wall time and returns the whole steps due now at
    /// <paramref name="rate"/> steps a second; what is left of a step waits for the next frame.
    /// The first call always gives at least one step, so the first frame has something to show.
    /// </summary>
    public int Take(double wallSeconds, int rate)
    {
        double step = 1.0 / RateOf(rate);
        if (wallSeconds > 0 && double.IsFinite(wallSeconds))
        {
            _gathered += wallSeconds;
        }
        if (_gathered > MaxCatchUp)
        {
            Dropped += _gathered - MaxCatchUp;
            _gathered = MaxCatchUp;
        }
        int steps = (int)((_gathered / step) + Slack);
        if (_first)
        {
            _first = false;
            steps = Math.Max(steps, 1);
        }
        _gathered = Math.Max(0, _gathered - (steps * step));
        return steps;
    }
}
