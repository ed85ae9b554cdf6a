using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Storage;

namespace Florimble.State;

/// <summary>The preference keys of the player's switches and progress, and typed helpers over the store.</summary>
public static class DataGame
{
    public static readonly string sound = "sound";
    public static readonly string music = "music";
    public static readonly string levelmax = "levelmax";
    public static readonly string keyLevel = "level";

    private static IPreferenceStore Store => GameEngine.Current.Preferences;

    /// <summary>First-run settings; a store that already has "sound" is left as it is.</summary>
    public static void initKey()
    {
        if (Store.HasKey(sound))
        {
            return;
        }
        Store.SetInt(sound, 1);
        Store.SetInt(music, 1);
        Store.SetInt(levelmax, 1);
    }

    public static void setI_PlayPref(string key, int value) => Store.SetInt(key, value);

    public static int getI_PlayPref(string key) => Store.GetInt(key, 0);

    public static void setF_PlayPref(string key, float value) => Store.SetFloat(key, value);

    public static float getF_PlayPref(string key) => Store.GetFloat(key, 0f);

    public static void setS_PlayPref(string key, string value) => Store.SetString(key, value);

    public static string getS_PlayPref(string key) => Store.GetString(key, "");

    /// <summary>The key of a level's state: "level" and the 0-based index in plain decimal.</summary>
    public static string KeyOfLevel(int level) => keyLevel + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>0 locked (or absent), 1 open, 2 won; any other value counts as won.</summary>
    public static int GetStateLevel(int level) => getI_PlayPref(KeyOfLevel(level));

    /// <summary>
    /// Progress keys only ever rise during play ("levelmax" and "level" followed by an index),
    /// so a second game on the same store can never lower them.
    /// </summary>
    public static bool IsProgressKey(string key)
    {
        if (string.Equals(key, levelmax, StringComparison.Ordinal))
        {
            return true;
        }
        if (!key.StartsWith(keyLevel, StringComparison.Ordinal) || key.Length == keyLevel.Length)
        {
            return false;
        }
        for (int i = keyLevel.Length; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }
}
