namespace Pellora;

/// <summary>The banner switches and counters of the app configuration file; a switch that is off hides its banner.</summary>
public class AdsConfig
{
    public bool banner_top_loader;

    public bool banner_bottom_loader;

    public bool banner_top_search;

    public bool banner_top_result;

    public bool banner_bottom_history;

    public bool banner_bottom_request;

    public bool banner_bottom_leaderboard;

    /// <summary>Carried and logged; no rule reads it.</summary>
    public int gameover_video_counter = 3;

    /// <summary>Appended to the "wait-both-players" operation; empty until the file has been read.</summary>
    public string api_version = "";
}
