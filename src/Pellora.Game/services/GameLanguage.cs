namespace Pellora;

/// <summary>Interface and content language; the stored value of "current_language".</summary>
public enum GameLanguage
{
    English = 0,
    Khmer = 1,
}
