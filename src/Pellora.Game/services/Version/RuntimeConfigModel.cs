namespace Pellora;

/// <summary>The build data kept in the resource "Configs/runtime-config".</summary>
public class RuntimeConfigModel
{
    /// <summary>The build's version code.</summary>
    public string appVersionCode = "";

    /// <summary>Shown in the settings and compared with the server's build number.</summary>
    public int appBuildNumber;
}
