using System.Reflection;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The names of every saved preference and the three link settings of the build. Holds no state.
/// </summary>
public class ResourceManager : Behaviour
{
    public const string IsGameLoadedFirst = "isgameloadedfirst";
    public const string VIBRATE = "vibrate";
    public const string SOUND_EFFECT = "SFX";
    public const string BG_MUSIC = "background_music";
    public const string ShowAppUpdate = "showAppUpdate";
    public const string Level = "Level";
    public const string SelectLevel = "SelectLevel";
    public const string TotalUnlockLevel = "TotalUnlockLevel";
    public const string Coins = "totalCoins";
    public const string ISRATEUSPANEL_OPENED = "isRateUsOpen";
    public const string CurrentSelectedPlayer = "CurrentSelPlayer";
    /// <summary>Prefix of the per-skin unlock flag; the skin index follows in plain decimal digits.</summary>
    public const string IsPlayerLockCheck = "IsPlayerLockCheck";
    public const string SplashScreen = "SplashScreen";
    public const string GameOpenCounter = "GameOpenCounter";
    public const string OpenRateUs = "OpenRateUs";

    /// <summary>This app's page in the Android store (build setting TiptoeAndroidRateUrl).</summary>
    public static readonly string android_rate_URL = BuildSetting("AndroidRateUrl");

    /// <summary>This app's page in the iOS store (build setting TiptoeIosRateUrl).</summary>
    public static readonly string iOS_rate_URL = BuildSetting("IosRateUrl");

    /// <summary>The privacy-policy page (build setting TiptoePrivacyUrl).</summary>
    public static readonly string privacy_URL = BuildSetting("PrivacyUrl");

    /// <summary>The unlock-flag key of one skin: "IsPlayerLockCheck" followed by the index.</summary>
    public static string PlayerLockKey(int index) => IsPlayerLockCheck + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads a value the build stamped into this assembly (see Directory.Build.props).</summary>
    public static string BuildSetting(string key) =>
        typeof(ResourceManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value ?? "";
}
