using Florimble.Engine.Objects;

namespace Florimble.Engine.Rendering;

/// <summary>Float parameters that drive an object's animation; the animating component reads them.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float defaultValue = 0f) =>
        _floats.TryGetValue(name, out float v) ? v : defaultValue;
}
