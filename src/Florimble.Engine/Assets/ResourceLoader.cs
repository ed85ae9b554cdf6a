using Florimble.Engine.Logging;

namespace Florimble.Engine.Assets;

/// <summary>A text asset: a name and its text.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        this.text = text;
    }

    public string Name { get; }

    public string text { get; }
}

/// <summary>
/// Finds assets by name: first in the overrides that the command line gives (a level file for
/// "leveldata"), then as NAME.txt in the game's asset folder. A file that cannot be read is
/// reported once in the log and treated as absent.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset?> _cache = new(StringComparer.Ordinal);
    private readonly Log _log;

    public ResourceLoader(string assetFolder, Log log)
    {
        AssetFolder = assetFolder;
        _log = log;
    }

    public string AssetFolder { get; }

    public void Override(string name, string filePath)
    {
        _overrides[name] = filePath;
        _cache.Remove(name);
    }

    public TextAsset? LoadText(string name)
    {
        if (_cache.TryGetValue(name, out TextAsset? cached))
        {
            return cached;
        }
        string path = _overrides.TryGetValue(name, out string? file) ? file : Path.Combine(AssetFolder, name + ".txt");
        TextAsset? asset = null;
        try
        {
            if (File.Exists(path))
            {
                asset = new TextAsset(name, File.ReadAllText(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot read asset '{name}' from {path}: {e.Message}");
        }
        _cache[name] = asset;
        return asset;
    }

    /// <summary>Full path of a binary asset (a picture, a sound) in the asset folder.</summary>
    public string PathOf(string relativePath) => Path.Combine(AssetFolder, relativePath);
}
