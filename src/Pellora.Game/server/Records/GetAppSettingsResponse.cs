/*
 * Carries the game settings alone, without the topics that general data includes.
 */
namespace Pellora.Server;

/// <summary>Answer of "get-app-settings".</summary>
public class GetAppSettingsResponse : Response
{
    public GameSettings settings = new();
}
