using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Play;
using Florimble.State;

namespace Florimble.LevelMode;

/// <summary>
/// Level mode's aim guide, while its switch is on: the path the shot would fly from the launcher,
/// with one wall bounce, drawn as the arcade draws its guide line (a line in the shooter's colour
/// tint, ending in that colour's symbol while the colour-blind symbols are on). The path is flown
/// with the real flight step, so it ends where the shot would stop; after a second wall it is cut.
/// Shown while the player aims, hidden while a shot flies and once the level has ended.
/// </summary>
public sealed class AimGuide : Component, IFrameUpdate, IShowsSymbols
{
    /// <summary>Wall bounces the guide shows; the path is cut where the next one would be.</summary>
    public const int Bounces = 1;

    public BubbleManager? manager;

    /// <summary>Three points: the launcher, the bounce and the end (unused ones sit on the last).</summary>
    public LineRenderer? render;

    /// <summary>Line colours of Color1 to Color8; a colour without one draws white.</summary>
    public Color[] colours = [];

    public SpriteRenderer? symbol;

    /// <summary>World size of the end symbol.</summary>
    public float symbolSize = 1f;

    private readonly List<Vector3> _path = new(Bounces + 2);
    private readonly GuideEndSymbol _symbol = new();
    private Utils? _utils;
    private PlayerSettings? _settings;
    private float _drawnAngle = float.NaN;
    private Bubble? _drawnShooter;
    private Bubble.Type _drawnType;

    /// <summary>The points drawn last (launcher first), for the tests.</summary>
    internal IReadOnlyList<Vector3> Path => _path;

    /// <summary>The guide is on screen.</summary>
    internal bool Shown => render is not null && render.SceneObject.ActiveSelf;

    public void OnUpdate()
    {
        if (manager is null || render is null || Engine.Time.TimeScale == 0f)
        {
            return;
        }
        Bubble? shooter = manager.Shooter;
        _utils ??= Engine.Game.Utils;
        _settings ??= Engine.Game.PlayerSettings;
        // The switch is read last: a flying shot or an ended level never looks it up.
        bool show = !manager.Fired && _utils.gamerun && !manager.isLose && !shooter.IsAbsent() && _settings.AimGuide;
        if (!show)
        {
            if (render.SceneObject.ActiveSelf)
            {
                render.SceneObject.SetActive(false);
                ShowSymbol();
            }
            _drawnShooter = null;
            return;
        }
        float angle = manager.ShootingAngle;
        if (render.SceneObject.ActiveSelf && angle == _drawnAngle && ReferenceEquals(shooter, _drawnShooter) && shooter!.type == _drawnType)
        {
            return;
        }
        Draw(angle, shooter!);
    }

    private void Draw(float angle, Bubble shooter)
    {
        manager!.TrialPath(angle, _path, Bounces);
        render!.SceneObject.SetActive(true);
        for (int i = 0; i < render.positionCount; i++)
        {
            render.SetPosition(i, _path[Math.Min(i, _path.Count - 1)]);
        }
        int k = (int)shooter.type - 1;
        render.materialColor = k >= 0 && k < colours.Length ? colours[k] : Color.White;
        (_drawnAngle, _drawnShooter, _drawnType) = (angle, shooter, shooter.type);
        ShowSymbol();
    }

    void IShowsSymbols.ShowSymbols() => ShowSymbol();

    private void ShowSymbol() =>
        _symbol.Show(Engine, symbol, Shown && _path.Count > 0, _drawnType, symbolSize, _path.Count > 0 ? _path[^1] : Vector3.Zero);
}
