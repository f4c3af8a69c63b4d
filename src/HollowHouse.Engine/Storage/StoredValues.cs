using System.Globalization;

namespace HollowHouse.Engine;

/// <summary>
/// Reading player settings that a person may have edited by hand: a number may be stored as an integer,
/// a float or a numeric text, a switch as 0/1, a number or "true"/"false". Whatever is there is taken in
/// the form it was written and brought into range; what cannot be read at all gives the default. Settings
/// never fail to load.
/// </summary>
public static class StoredValues
{
    /// <summary>The stored number under <paramref name="key"/>, clamped to <paramref name="min"/>..<paramref name="max"/>;
    /// <paramref name="fallback"/> when the key is absent or holds no number.</summary>
    public static float ReadFloat(PreferenceStore prefs, string key, float fallback, float min, float max)
    {
        if (!TryReadNumber(prefs, key, out float v)) return fallback;
        return Math.Clamp(v, min, max);
    }

    /// <summary>The stored switch under <paramref name="key"/>; <paramref name="fallback"/> when absent or unreadable.</summary>
    public static bool ReadBool(PreferenceStore prefs, string key, bool fallback)
    {
        if (!prefs.HasKey(key)) return fallback;
        if (prefs.TryGetString(key, out var stored))
        {
            var text = stored.Trim();
            if (bool.TryParse(text, out bool b)) return b;
            if (text is "on" or "yes") return true;
            if (text is "off" or "no") return false;
        }
        return TryReadNumber(prefs, key, out float v) ? v != 0 : fallback;
    }

    /// <summary>A finite number stored as an integer, a float or a text.</summary>
    public static bool TryReadNumber(PreferenceStore prefs, string key, out float value)
    {
        value = 0;
        if (!prefs.HasKey(key)) return false;
        // the store's own reading first (it takes numbers however they were written), without its warning
        if (prefs.TryGetFloat(key, out var f) && float.IsFinite(f)) { value = f; return true; }
        if (prefs.TryGetString(key, out var s) &&
            float.TryParse(s.Trim().TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f))
        {
            value = f;
            return true;
        }
        return false;
    }
}
