namespace Pellora.Server;

/// <summary>Answer of "signin", "signup" and "facebook-connect".</summary>
public class LoginResponse : Response
{
    /// <summary>The login token; empty when the server gave none.</summary>
    public string token = "";
}
