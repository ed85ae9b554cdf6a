using System.Globalization;
using System.Numerics;
using Florimble.Engine.Audio;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.State;

namespace Florimble.Screens;

/// <summary>
/// The win panel's celebration: a flash behind the panel, then bursts of the bubble colours and
/// white glints going off round it, one after another for under two seconds, with a short
/// fanfare. Its pieces are made when the panel first appears (hidden objects waiting in a
/// scene cost every frame of the play a little), then only lit and hidden; none of it takes
/// touches, and it lies under the panel, so the panel's buttons take taps from the frame the
/// panel appears.
/// </summary>
public class WinCelebration : Component, IFrameUpdate
{
    private const float BurstLife = 0.7f;
    private const float SparkLife = 0.55f;

    /// <summary>
    /// Where the bursts go off, in order: across the screen (a share of its width) and beyond the
    /// panel's top (+1) or bottom (-1) edge or its middle (0), in shares of the screen's height;
    /// they alternate above, below and beside the panel, where the board shows round it.
    /// </summary>
    private static readonly (float X, int Edge, float Y)[] BurstPlaces =
    [
        (0.30f, 1, 0.05f), (0.72f, -1, -0.05f), (0.08f, 0, 0.08f), (0.62f, 1, 0.07f),
        (0.24f, -1, -0.06f), (0.92f, 0, -0.06f), (0.86f, 1, 0.04f), (0.50f, -1, -0.07f),
        (0.12f, 1, 0.06f), (0.90f, -1, -0.04f), (0.07f, 0, -0.1f), (0.45f, 1, 0.08f),
        (0.10f, -1, -0.05f), (0.93f, 0, 0.1f),
    ];

    /// <summary>Glint colours: the panel's gold and green, a sky blue, a pink and white.</summary>
    private static readonly Color[] SparkTints =
    [
        Color.FromBytes(255, 214, 110), Color.FromBytes(160, 240, 180), Color.FromBytes(150, 205, 255),
        Color.FromBytes(255, 170, 215), Color.White,
    ];

    public AudioClip? clip;

    private readonly List<Piece> _pieces = new(1 + (2 * BurstPlaces.Length));
    private float _clock = float.MaxValue;

    private Vector2 _centre;
    private Vector2 _size;
    private int _layer;
    private Vector2 _screen;

    /// <summary>Where the pieces go: round a panel of <paramref name="size"/> at <paramref name="centre"/> (pixels), on a canvas layer under it.</summary>
    public void Lay(Vector2 centre, Vector2 size, int layer, int screenWidth, int screenHeight) =>
        (_centre, _size, _layer, _screen) = (centre, size, layer, new Vector2(screenWidth, screenHeight));

    private void Build()
    {
        (Vector2 centre, Vector2 size, int layer) = (_centre, _size, _layer);
        float w = _screen.X, h = _screen.Y;
        // A warm flash behind the whole panel, seen round its edges as it appears.
        Add("burst", centre, new Vector2(size.X * 1.2f, size.X * 1.2f), Color.FromBytes(255, 214, 110), 0f, 0.6f, layer);
        for (int i = 0; i < BurstPlaces.Length; i++)
        {
            (float x, int edge, float y) = BurstPlaces[i];
            float d = w * (0.24f + (0.05f * (i % 3)));
            // Over a tall panel the top ones would reach the top label: they stay under it.
            var at = new Vector2(x * w, MathF.Min(centre.Y + (edge * size.Y * 0.5f) + (y * h), (0.84f * h) - (0.25f * d)));
            string picture = "burst_" + (((i * 3) % 8) + 1).ToString(CultureInfo.InvariantCulture);
            Add(picture, at, new Vector2(d, d), Color.White, 0.04f + (i * 0.09f), BurstLife, layer);
            // A glint beside each burst, a moment after it.
            var off = new Vector2((i % 2 == 0 ? 1f : -1f) * d * 0.45f, (edge == 0 ? 1f : edge) * d * 0.3f);
            Add("spark", at + off, new Vector2(w * 0.09f, w * 0.09f), SparkTints[i % SparkTints.Length], 0.16f + (i * 0.09f), SparkLife, layer);
        }
    }

    private void Add(string picture, Vector2 at, Vector2 size, Color tint, float start, float life, int layer)
    {
        SceneObject o = ControlKit.Node(Engine, "Celebration " + picture, SceneObject, at);
        Image image = o.AddComponent<Image>();
        image.sprite = UiKit.Picture(picture);
        image.size = size;
        image.color = tint;
        image.layer = layer;
        image.raycastTarget = false;
        o.SetActive(false);
        _pieces.Add(new Piece(image, tint, start, life));
    }

    /// <summary>The panel has appeared: the celebration starts over, with its fanfare.</summary>
    protected override void OnEnable()
    {
        if (_pieces.Count == 0)
        {
            Build();
        }
        _clock = 0f;
        if (clip is not null)
        {
            AudioManager.Instance(Engine)?.Play(clip);
        }
    }

    public void OnUpdate()
    {
        if (_clock == float.MaxValue)
        {
            return;
        }
        // Unscaled: a pause menu opened over the panel does not hold the celebration.
        _clock += Engine.Time.UnscaledDeltaTime;
        bool any = false;
        for (int i = 0; i < _pieces.Count; i++)
        {
            Piece p = _pieces[i];
            float t = (_clock - p.Start) / p.Life;
            bool lit = t is >= 0f and < 1f;
            any |= lit || t < 0f;
            if (p.Image.SceneObject.ActiveSelf != lit)
            {
                p.Image.SceneObject.SetActive(lit);
            }
            if (lit)
            {
                // Out fast and slowing, bright for its first half, then fading.
                float u = 1f - t;
                float grow = 0.35f + (0.75f * (1f - (u * u * u)));
                p.Image.Transform.LocalScale = new Vector3(grow, grow, 1f);
                p.Image.color = p.Tint with { A = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f) };
            }
        }
        if (!any)
        {
            _clock = float.MaxValue;
        }
    }

    private readonly record struct Piece(Image Image, Color Tint, float Start, float Life);
}
