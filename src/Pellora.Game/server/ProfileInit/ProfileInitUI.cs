using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.ProfileInit;

/// <summary>The topic choice's view: it fades in, asks for the required number of topics, and fades out when the state leaves.</summary>
public class ProfileInitUI : Component
{
    /// <summary>The title, in legacy-font Khmer; {0} = the number of topics to choose.</summary>
    public const string TITLE_FORMAT = "eRCIserIs {0} RbFanbTy:agtic EdlGñkcUlcitþ";

    /// <summary>Opacity change per second of the fades.</summary>
    public const float FADE_SPEED = 3f;

    public FadeGroup? mainGroup;

    public Button? applyButton;

    public ProfileInitState? controller;

    public Label? title;

    public IEnumerator FadeOut()
    {
        if (mainGroup is null)
        {
            yield break;
        }

        yield return ScreenFade.Toward(mainGroup, 0f, FADE_SPEED, Time);
    }

    protected override void OnStart()
    {
        if (applyButton is not null)
        {
            applyButton.Interactable = false;
        }

        if (title is not null)
        {
            title.Text = string.Format(CultureInfo.InvariantCulture, TITLE_FORMAT, ProfileInitState.RequiredNumberOfTopics);
        }

        StartRoutine(FadeIn());
    }

    private IEnumerator FadeIn()
    {
        if (mainGroup is null)
        {
            yield break;
        }

        mainGroup.Alpha = 0f;
        yield return null;
        yield return ScreenFade.Toward(mainGroup, 1f, FADE_SPEED, Time);
    }
}
