using System.Globalization;
using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Board;
using Florimble.Engine.Rendering;

namespace Florimble.Play;

/// <summary>A burst that swells and fades over its short life, in the colour of the bubble that popped.</summary>
public class BurstFade : Component, IFrameUpdate
{
    private static readonly string[] ColourNames =
        [.. Enumerable.Range(1, 8).Select(i => "burst_" + i.ToString(CultureInfo.InvariantCulture))];

    private SpriteRenderer? _sprite;
    private float _age;

    // The plain burst is white and takes a warm tint; a coloured one is drawn in its colour.
    private Vector3 _tint = new(1f, 1f, 0.85f);

    /// <summary>The picture of a colour's burst, or null for no colour.</summary>
    public static string? PictureName(Bubble.Type type) =>
        type is >= Bubble.Type.Color1 and <= Bubble.Type.Color8 ? ColourNames[(int)type - 1] : null;

    /// <summary>Shows the burst of the popped bubble's colour, at the template's size; no colour keeps the plain one.</summary>
    public void ShowColour(Bubble.Type type)
    {
        SpriteRenderer? sr = SceneObject.GetComponent<SpriteRenderer>();
        if (PictureName(type) is string name && sr?.sprite is Sprite plain)
        {
            sr.sprite = new Sprite(name, plain.Size);
            _tint = Vector3.One;
        }
    }

    protected override void OnStart() => _sprite = SceneObject.GetComponent<SpriteRenderer>();

    public void OnUpdate()
    {
        _age += Engine.Time.DeltaTime;
        float t = MathF.Min(1f, _age / 0.3f);
        // It bursts out fast and slows down, and stays bright for most of its life before it fades.
        float u = 1f - t;
        Transform.LocalScale = Vector3.One * (0.6f + (0.7f * (1f - (u * u))));
        if (_sprite is not null)
        {
            _sprite.color = new Color(_tint.X, _tint.Y, _tint.Z, 1f - (t * t * t));
        }
    }
}
