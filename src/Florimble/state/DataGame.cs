using System.Globalization;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

namespace Florimble.State;

/// <summary>The preference keys of the player's switches and progress, and typed helpers over one game's store.</summary>
public sealed class DataGame
{
    public static readonly string sound = "sound";
    public static readonly string music = "music";
    public static readonly string levelmax = "levelmax";
    public static readonly string keyLevel = "level";

    private readonly IPreferenceStore _store;
    private readonly Log _log;

    internal DataGame(IPreferenceStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>First-run settings; a store that already has "sound" is left as it is.</summary>
    public void initKey()
    {
        if (_store.HasKey(sound))
        {
            return;
        }
        _store.SetInt(sound, 1);
        _store.SetInt(music, 1);
        _store.SetInt(levelmax, 1);
    }

    public void setI_PlayPref(string key, int value) => _store.SetInt(key, value);

    public int getI_PlayPref(string key)
    {
        WarnOnWrongKind(key, PreferenceKind.Int, "0");
        return _store.GetInt(key, 0);
    }

    public void setF_PlayPref(string key, float value) => _store.SetFloat(key, value);

    public float getF_PlayPref(string key)
    {
        WarnOnWrongKind(key, PreferenceKind.Float, "0");
        return _store.GetFloat(key, 0f);
    }

    public void setS_PlayPref(string key, string value) => _store.SetString(key, value);

    public string getS_PlayPref(string key)
    {
        WarnOnWrongKind(key, PreferenceKind.String, "\"\"");
        return _store.GetString(key, "");
    }

    /// <summary>
    /// A key that holds another kind of value than its reader expects (set by hand, say) reads as the
    /// reader's default; the first such read of each key says so, naming what was found and what was expected.
    /// </summary>
    internal void WarnOnWrongKind(string key, PreferenceKind expected, string defaultValue)
    {
        if (_store.WrongKindOnce(key, expected) is PreferenceKind found)
        {
            _log.Warning($"preferences: {key} holds {KindName(found)} where {KindName(expected)} is expected; it reads as the default, {defaultValue}");
        }
    }

    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "an integer",
        PreferenceKind.Float => "a float",
        _ => "a string",
    };

    /// <summary>The key of a level's state: "level" and the 0-based index in plain decimal.</summary>
    public static string KeyOfLevel(int level) => keyLevel + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>0 locked (or absent), 1 open, 2 won; any other value counts as won.</summary>
    public int GetStateLevel(int level) => getI_PlayPref(KeyOfLevel(level));

    /// <summary>
    /// Progress keys only ever rise during play ("levelmax", "level" followed by an index, and the
    /// bests and counters of <see cref="Records"/>), so a second game on the same store can never lower them.
    /// </summary>
    public static bool IsProgressKey(string key) =>
        string.Equals(key, levelmax, StringComparison.Ordinal) || IsIndexedKey(key, keyLevel) || Records.IsRecordKey(key);

    /// <summary>The prefix directly followed by a plain decimal index.</summary>
    internal static bool IsIndexedKey(string key, string prefix)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal) || key.Length == prefix.Length)
        {
            return false;
        }
        for (int i = prefix.Length; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }
}
