namespace Pellora;

/// <summary>
/// Every key the app uses in the settings store, with the value a read falls back to when the key is
/// not set. Keys are gathered here so that two screens can never disagree on a spelling.
/// </summary>
public static class StoredKeys
{
    /// <summary>int: 0 English, 1 Khmer.</summary>
    public const string CURRENT_LANGUAGE = "current_language";
    public const int CURRENT_LANGUAGE_DEFAULT = 0;

    /// <summary>int: -1 (or not set) until the player has chosen a language, 1 afterwards.</summary>
    public const string IS_FIRST_TIME = "is_first_time";
    public const int IS_FIRST_TIME_DEFAULT = -1;

    /// <summary>int: the chosen song category (<see cref="GameType"/>).</summary>
    public const string GAME_TYPE = "game_type";
    public const int GAME_TYPE_DEFAULT = 0;

    /// <summary>int: total of correct single-play answers on this device; the app only reads it.</summary>
    public const string LOCAL_CORRECTS = "local_corrects";
    public const int LOCAL_CORRECTS_DEFAULT = 0;

    /// <summary>int: sound effects on (1) or off (0).</summary>
    public const string SOUND_SETTING = "SoundSetting";
    public const int SOUND_SETTING_DEFAULT = 1;

    /// <summary>int: music on (1) or off (0).</summary>
    public const string MUSIC_SETTING = "MusicSetting";
    public const int MUSIC_SETTING_DEFAULT = 1;

    /// <summary>int: set to 1 at the first start; from the next start on the in-app review check runs.</summary>
    public const string IN_APP_REVIEW_STATUS = "check-in-app-review-status";
    public const int IN_APP_REVIEW_STATUS_DEFAULT = 0;

    /// <summary>string, present only while a coin cooldown runs: the moment it was saved, as an OLE Automation date.</summary>
    public const string COOLDOWN_RECOVERY = "COOLDOWN_RECOVERY_";

    /// <summary>string: the quiz-server login token; empty when signed out.</summary>
    public const string LOGIN_TOKEN = "Q7mVt2RkX9pLw4HcN8sJd3FbZ6yGa1Ue";
    public const string LOGIN_TOKEN_DEFAULT = "";

    /// <summary>int: 1 once the first rating prompt has been handled.</summary>
    public const string FIRST_RATE = "VYX_First_Rate";
    public const int FIRST_RATE_DEFAULT = 0;

    /// <summary>int: 1 once rating is complete.</summary>
    public const string RATE_READY = "VYX_Rate_Ready";
    public const int RATE_READY_DEFAULT = 0;

    /// <summary>string: the day of the last rating action, as an OLE Automation date of a whole day.</summary>
    public const string DATE_RATED = "VYX_Date_Rated";

    /// <summary>int: count kept by the rating prompt before the first rating.</summary>
    public const string RATE_LOG_COUNT = "VYX_Rate_Log_Count";
    public const int RATE_LOG_COUNT_DEFAULT = 0;

    /// <summary>string: ids of the pending reminder notifications, decimal, joined by "|".</summary>
    public const string NOTIFICATION_IDS = "VYXAndroidNotificationManagerKey";

    /// <summary>int: the last reminder notification id handed out.</summary>
    public const string NOTIFICATION_LAST_ID = "VYXAndroidNotificationManagerKey_ID";

    /// <summary>Every key, for checks that the list and its users agree.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        CURRENT_LANGUAGE, IS_FIRST_TIME, GAME_TYPE, LOCAL_CORRECTS, SOUND_SETTING, MUSIC_SETTING,
        IN_APP_REVIEW_STATUS, COOLDOWN_RECOVERY, LOGIN_TOKEN, FIRST_RATE, RATE_READY, DATE_RATED,
        RATE_LOG_COUNT, NOTIFICATION_IDS, NOTIFICATION_LAST_ID,
    ];
}
