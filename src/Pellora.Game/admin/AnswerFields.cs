using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>One answer of the question form: its text, its picture and whether it is the right one.</summary>
public class AnswerFields
{
    public TextField? bodyText;
    public TextField? bodyUrl;
    public Toggle? rightAnswer;

    public string Text => bodyText?.Text.Trim() ?? "";

    public string Url => bodyUrl?.Text.Trim() ?? "";
}
