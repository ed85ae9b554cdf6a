using System.Text;
using Florimble.Engine.Services.Desktop;
using Tomlyn;
using Tomlyn.Model;

namespace Stress;

/// <summary>
/// Loads one settings file through the game's loader and judges the warnings against what the
/// file holds: a file over the loader's size limit, text that is not UTF-8 or not TOML costs one
/// warning and every default; otherwise
/// each unknown key, each known name that is not a table and each value the game does not take
/// costs one warning naming it, and every value taken is the one written.
/// </summary>
public static class SettingsJudge
{
    /// <summary>Longest warning, past the file's name, that still reads as a message rather than an echo of the file.</summary>
    public const int MaxMessage = 300;

    private static readonly Dictionary<string, string[]> s_known = new(StringComparer.Ordinal)
    {
        ["ads"] = ["banner_id", "interstitial_id", "app_open_id", "mode"],
        ["consent"] = ["mode"],
        ["review"] = ["mode"],
        ["links"] = ["privacy_site", "store_web"],
    };

    /// <summary>Every way the game's handling of the file fell short; empty when it held.</summary>
    public static List<string> Judge(string path, byte[] bytes, GameSettings settings, IReadOnlyList<string> warnings)
    {
        var faults = new List<string>();
        foreach (string warning in warnings)
        {
            string prefix = "settings: " + path + ": ";
            if (!warning.StartsWith(prefix, StringComparison.Ordinal) || warning.AsSpan().IndexOfAny('\r', '\n') >= 0 || warning.Length - prefix.Length > MaxMessage)
            {
                faults.Add("unclear warning (not one short line naming the file): " + Cut(warning));
            }
        }
        if (bytes.Length > GameSettings.MaxFileBytes)
        {
            // Far larger than a settings file: refused unread, one warning, every default.
            ExpectOneForAll(settings, warnings, "larger than", faults, withLine: false);
            return faults;
        }
        string? text = StrictText(bytes);
        if (text is null)
        {
            ExpectOneForAll(settings, warnings, "UTF-8", faults);
            return faults;
        }
        TomlTable root;
        try
        {
            root = TomlSerializer.Deserialize<TomlTable>(text) ?? new TomlTable();
        }
        catch (TomlException)
        {
            ExpectOneForAll(settings, warnings, "not a valid TOML file", faults);
            return faults;
        }
        int problems = 0;
        foreach (KeyValuePair<string, object> entry in root)
        {
            if (!s_known.TryGetValue(entry.Key, out string[]? keys))
            {
                problems++;
                ExpectWarning(warnings, "unknown key", entry.Key, faults);
                continue;
            }
            if (entry.Value is not TomlTable table)
            {
                problems++;
                ExpectWarning(warnings, entry.Key + " must be a table", entry.Key, faults);
                foreach (string key in keys)
                {
                    ExpectValue(settings, entry.Key, key, null, warnings, faults);
                }
                continue;
            }
            foreach (KeyValuePair<string, object> inner in table)
            {
                if (Array.IndexOf(keys, inner.Key) < 0)
                {
                    problems++;
                    ExpectWarning(warnings, "unknown key [" + entry.Key + "]", inner.Key, faults);
                }
            }
            foreach (string key in keys)
            {
                if (table.TryGetValue(key, out object? value))
                {
                    problems += ExpectValue(settings, entry.Key, key, value, warnings, faults) ? 0 : 1;
                }
            }
        }
        if (problems != warnings.Count)
        {
            faults.Add($"{problems} problems in the file but {warnings.Count} warnings: {Cut(string.Join(" | ", warnings))}");
        }
        return faults;
    }

    /// <summary>Judges a real run of the game on the file: it plays on, and its log holds exactly the loader's warnings, one line each.</summary>
    public static List<string> JudgeGame(IReadOnlyList<string> warnings, int exit, string log)
    {
        var faults = new List<string>();
        if (exit != 0)
        {
            faults.Add($"the game ended with exit {exit}");
        }
        List<string> logged = GameRunner.Lines(log, "warning").FindAll(static w => w.StartsWith("settings: ", StringComparison.Ordinal));
        if (!logged.SequenceEqual(warnings))
        {
            faults.Add($"the game logged {logged.Count} settings warnings, the loader gave {warnings.Count}");
        }
        return faults;
    }

    /// <summary>The text as the game should see it (UTF-8, a leading byte order mark dropped), or null when it is not UTF-8.</summary>
    public static string? StrictText(byte[] bytes)
    {
        try
        {
            string text = new UTF8Encoding(false, true).GetString(bytes);
            return text.StartsWith('\uFEFF') ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static void ExpectOneForAll(GameSettings settings, IReadOnlyList<string> warnings, string says, List<string> faults, bool withLine = true)
    {
        if (warnings.Count != 1 || !warnings[0].Contains(says, StringComparison.Ordinal) || (withLine && !warnings[0].Contains("line ", StringComparison.Ordinal)))
        {
            faults.Add($"wanted one warning saying \"{says}\"{(withLine ? " with its line" : "")}, got: {Cut(string.Join(" | ", warnings))}");
        }
        if (settings != GameSettings.Defaults)
        {
            faults.Add("settings other than the defaults were taken from a file that was rejected");
        }
    }

    private static void ExpectWarning(IReadOnlyList<string> warnings, string says, string key, List<string> faults)
    {
        if (!warnings.Any(w => w.Contains(says, StringComparison.Ordinal)))
        {
            faults.Add($"no warning saying \"{says}\" for {Cut(key)}");
        }
    }

    /// <summary>True when the value was taken as written, false when it was refused with a warning; a fault otherwise.</summary>
    private static bool ExpectValue(GameSettings settings, string table, string key, object? value, IReadOnlyList<string> warnings, List<string> faults)
    {
        (string actual, string fallback) = Read(settings, table, key);
        if (value is null)
        {
            if (actual != fallback)
            {
                faults.Add($"[{table}] {key} is not in the file but does not keep its default");
            }
            return true;
        }
        string name = "[" + table + "] " + key;
        bool warned = warnings.Any(w => w.Contains(name + " ", StringComparison.Ordinal));
        string? given = value is string s ? (table == "links" ? s.TrimEnd('/') : s) : null;
        if (!warned && given != actual)
        {
            faults.Add($"{name} was changed from what the file says without a warning");
        }
        if (warned && actual != fallback)
        {
            faults.Add($"{name} was warned of but does not keep its default");
        }
        return !warned;
    }

    private static (string Actual, string Fallback) Read(GameSettings s, string table, string key) => (table, key) switch
    {
        ("ads", "banner_id") => (s.BannerId, ""),
        ("ads", "interstitial_id") => (s.InterstitialId, ""),
        ("ads", "app_open_id") => (s.AppOpenId, ""),
        ("ads", "mode") => (s.AdsMode switch { HouseAdsMode.NoFill => "no-fill", HouseAdsMode.Fail => "fail", _ => "house" }, "house"),
        ("consent", "mode") => (s.ConsentMode switch { ConsentMode.Required => "required", ConsentMode.Error => "error", _ => "not-required" }, "not-required"),
        ("review", "mode") => (s.ReviewMode switch { ReviewMode.RequestError => "request-error", ReviewMode.LaunchError => "launch-error", _ => "ok" }, "ok"),
        ("links", "privacy_site") => (s.PrivacySite, GameSettings.DefaultPrivacySite),
        _ => (s.StoreWeb, GameSettings.DefaultStoreWeb),
    };

    public static string Cut(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
