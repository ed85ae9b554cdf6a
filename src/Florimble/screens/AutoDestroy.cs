using Florimble.Engine.Objects;

namespace Florimble.Screens;

/// <summary>Removes its object 0.3 s after each time it is switched on (the burst effects' lifetime).</summary>
public class AutoDestroy : Component
{
    protected override void OnEnable() => Engine.Destroy(SceneObject, 0.3f);
}
