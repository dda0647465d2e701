/// <summary>Error part of a content-server reply; a non-empty <see cref="message"/> means refusal.</summary>
public class Error
{
    public int id;

    public string message = "";
}
