using System.Globalization;

namespace Pellora;

/// <summary>The app's own build data: its version and the build record built into it.</summary>
public class VYXAppData
{
    /// <summary>Value given to a version text that does not read as a number.</summary>
    public const int UNREADABLE_VERSION_VALUE = 100;

    public readonly string configPath = "Configs/runtime-config";

    public readonly RuntimeConfigModel configModel;

    /// <summary>Reads the built-in build record; an unreadable one leaves build number 0.</summary>
    public VYXAppData()
    {
        var text = BuiltInResources.Store.LoadText(configPath);
        configModel = GameJson.Read<RuntimeConfigModel>(text) ?? new RuntimeConfigModel();
    }

    public VYXAppData(RuntimeConfigModel configModel)
    {
        this.configModel = configModel;
    }

    /// <summary>The app's version string.</summary>
    public string Version() => AppConfig.Instance.currentVersionName;

    public int VersionValue() => GetVersionValueFromString(Version());

    public int BuildValue() => configModel.appBuildNumber;

    /// <summary>The version text with its dots removed, read as a number: "1.2.3" is 123, "1.10" is 110.</summary>
    public static int GetVersionValueFromString(string? version)
    {
        var digits = (version ?? "").Replace(".", "", StringComparison.Ordinal);
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : UNREADABLE_VERSION_VALUE;
    }
}
