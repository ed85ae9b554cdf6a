using System.Globalization;
using Florimble.Engine.Audio;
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

    /// <summary>The command line (or a test) gave the asset's file.</summary>
    public bool IsOverridden(string name) => _overrides.ContainsKey(name);

    /// <summary>The file a text asset of <paramref name="name"/> is read from, for messages about its lines.</summary>
    public string SourceOf(string name) => _overrides.TryGetValue(name, out string? file) ? file : Path.Combine(AssetFolder, name + ".txt");

    public TextAsset? LoadText(string name)
    {
        if (_cache.TryGetValue(name, out TextAsset? cached))
        {
            return cached;
        }
        string path = SourceOf(name);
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

    private Dictionary<string, AudioClip>? _clips;

    /// <summary>
    /// A sound by name, from the asset folder's manifest "audio.txt" (lines "name path seconds").
    /// A name the manifest lacks is reported once and gives a silent clip of no length.
    /// </summary>
    public AudioClip LoadClip(string name)
    {
        _clips ??= ReadClipManifest();
        if (_clips.TryGetValue(name, out AudioClip? clip))
        {
            return clip;
        }
        _log.Warning($"no sound named '{name}' in {Path.Combine(AssetFolder, "audio.txt")}");
        clip = new AudioClip(name, 0f);
        _clips[name] = clip;
        return clip;
    }

    private Dictionary<string, AudioClip> ReadClipManifest()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        string path = Path.Combine(AssetFolder, "audio.txt");
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot read the sound list {path}: {e.Message}");
            return clips;
        }
        foreach (string line in lines)
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds))
            {
                clips[parts[0]] = new AudioClip(parts[0], seconds, Path.Combine(AssetFolder, parts[1]));
            }
        }
        return clips;
    }

    /// <summary>Full path of a binary asset (a picture, a sound) in the asset folder.</summary>
    public string PathOf(string relativePath) => Path.Combine(AssetFolder, relativePath);
}
