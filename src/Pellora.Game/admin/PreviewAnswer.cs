using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>One answer of the preview: its text, the mark of the right answer, its picture.</summary>
public class PreviewAnswer
{
    public Label? Body;
    public GameObject? IsCorrect;
    public Picture? Image;
}
