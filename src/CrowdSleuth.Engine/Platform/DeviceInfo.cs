using System.Globalization;

namespace CrowdSleuth.Engine;

public enum SystemLanguage
{
    ChineseSimplified,
    Other,
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>The game viewport in pixels and its orientation.</summary>
public readonly record struct ScreenInfo(int Width, int Height, ScreenOrientation Orientation)
{
    /// <summary>Upright portrait: taller than wide (desktop windows are never upside down).</summary>
    public static ScreenOrientation OrientationOf(int width, int height) => height > width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
}

/// <summary>Device and system information: identifier, language, API level, development flag.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(string deviceId, SystemLanguage language, bool isDevelopment, int apiLevel = 0)
    {
        DeviceId = deviceId;
        Language = language;
        IsDevelopment = isDevelopment;
        ApiLevel = apiLevel;
    }

    /// <summary>Unique identifier of this installation, made once and kept in the data dir.</summary>
    public string DeviceId { get; }

    public SystemLanguage Language { get; }

    /// <summary>Operating system API level; 0 on desktop.</summary>
    public int ApiLevel { get; }

    public bool IsDevelopment { get; }

    /// <summary>Simplified Chinese (zh-CN, zh-SG, zh-Hans…) versus everything else; Traditional Chinese is not Simplified.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        for (CultureInfo c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            string n = c.Name;
            if (n.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) || n.StartsWith("zh-Hans-", StringComparison.OrdinalIgnoreCase)
                || n.Equals("zh-CN", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-SG", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseSimplified;
            }

            if (n.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-TW", StringComparison.OrdinalIgnoreCase)
                || n.Equals("zh-HK", StringComparison.OrdinalIgnoreCase) || n.Equals("zh-MO", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.Other;
            }
        }

        // A bare "zh" names no script; mainland usage is the common default.
        return culture.TwoLetterISOLanguageName == "zh" && culture.Name is "zh" ? SystemLanguage.ChineseSimplified : SystemLanguage.Other;
    }

    /// <summary>Reads the identifier from <c>device-id</c> in the data dir, creating it on first use.</summary>
    public static string LoadOrCreateDeviceId(string dataDir)
    {
        string path = Path.Combine(dataDir, "device-id");
        try
        {
            if (File.Exists(path))
            {
                string id = File.ReadAllText(path).Trim();
                if (id.Length > 0)
                {
                    return id;
                }
            }

            string fresh = Guid.NewGuid().ToString("N");
            string tmp = path + ".tmp";
            try
            {
                File.WriteAllText(tmp, fresh);
                File.Move(tmp, path, overwrite: true);
            }
            catch (IOException e) when (Directory.Exists(dataDir))
            {
                // A full disk: this run goes on with an identifier of its own; the next run tries again.
                File.Delete(tmp);
                Log.Error("The device identifier could not be saved to {0}: {1}; this run uses a new one", path, e.Message);
            }

            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read or write the device identifier at {path}: {e.Message}", e);
        }
    }
}
