namespace Pellora;

/// <summary>One record of the content server's app version list.</summary>
public class VYXGameVersionModel
{
    public string versionCode = "";

    public string platform = "";

    public string descriptionEn = "";

    public string descriptionFr = "";

    /// <summary>The notice text (legacy-font Khmer, with escapes for line breaks).</summary>
    public string descriptionKh = "";

    public string descriptionSp = "";

    /// <summary>The store page the update button opens.</summary>
    public string link = "";

    /// <summary>The published app version as a number, comparable with <see cref="VYXAppData.VersionValue"/>.</summary>
    public int versionValue;

    public int buildNumber;

    /// <summary>No way to postpone the update.</summary>
    public bool forceUpdate;

    /// <summary>Master switch of the notice.</summary>
    public bool shouldNotifyAboutUpdateAvailable;

    public string _id = "";

    public string id = "";

    public DateTime createdAt;

    public DateTime updatedAt;

    public int __v;
}
