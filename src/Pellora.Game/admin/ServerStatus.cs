namespace Pellora.Administrator;

/// <summary>The reachability shown on the server settings.</summary>
public enum ServerStatus
{
    Wait = 0,
    Failed = 1,
    Success = 2,
}
