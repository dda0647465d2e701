namespace Pellora.Auth;

/// <summary>Which form of the account screen is in front.</summary>
public enum FormState
{
    SignIn = 0,
    SignUp = 1,
}
