using Pellora.Engine;

namespace Pellora.Social;

/// <summary>Runs the social-login routines on a persistent object, so a log-in outlives the screen that began it.</summary>
public sealed class SocialLoginService : Component
{
    protected override void OnCreate() => GameObject.DontDestroyOnLoad();
}
