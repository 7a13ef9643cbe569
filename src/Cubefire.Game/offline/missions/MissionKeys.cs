using System.Globalization;

namespace Cubefire.Game.Offline;

/// <summary>
/// The stored settings of offline play. The names are kept exactly: a player's progress is stored under them,
/// a mission level's flag under the decimal text of its index ("0", "1", ...).
/// </summary>
public static class MissionKeys
{
    public const string NextLevel = "NextLevel";
    public const string MaxLevel = "MaxLevel";
    public const string Cash = "Cash";
    public const string WinGame = "WinGame";
    public const string LoseTimes = "LoseTimes";
    public const string CoinsCollected = "CoinsCollected";
    public const string Crimes = "Crimes";
    public const string StolenCars = "StolenCars";
    public const string CurrentLevel = "Current_Level_";
    public const string CompletedLevelCount = "completed_level_count";
    public const string CarBuySelected = "r_CarBuySelected";
    public const string SensX = "SensX";
    public const string SensY = "SensY";
    public const string QualitySettingsS = "QualitySettingsS";
    public const string ShadowsS = "ShadowsS";
    public const string Fogs = "fogs";
    public const string MusicVolume = "musicVolume";

    /// <summary>The values "ShadowsS" and "fogs" hold, spelled as stored.</summary>
    public const string ShadowsOn = "Trye";
    public const string ShadowsOff = "Frye";
    public const string FogOn = "FogTrue";
    public const string FogOff = "FogFalse";

    /// <summary>The key of a mission level's won flag: its index as decimal text.</summary>
    public static string LevelFlag(int index) => index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adds to a stored whole number.</summary>
    public static void Add(string key, int amount) => StoredSettings.SetInt(key, StoredSettings.GetInt(key) + amount);
}
