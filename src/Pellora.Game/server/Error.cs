namespace Pellora;

/// <summary>The error part of every quiz-server record; an <see cref="id"/> of 1 or more is a refusal.</summary>
public class Error
{
    public int id;

    public string message = "";
}
