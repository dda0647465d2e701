/*
 * Shows one question with its answers, reusing the same labels and pictures for every call. Show
 * first resets each view and fills in the texts, then starts a routine per picture, so texts
 * appear without waiting for images. A picture stays hidden until its sprite has arrived.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Administrator;

/// <summary>
/// A question as players would see its texts and pictures: with a picture the text goes small above it,
/// without one it goes large. Pictures that arrive after the preview was closed are dropped.
/// </summary>
public class QuestionPreview : Component
{
    public Label? smallTitle;
    public Label? bigTitle;
    public Picture? questionImage;
    public GameObject? questionImageContainer;
    public PreviewAnswer[] answers = [];

    public void Show(Question question)
    {
        // Must come before the loads, since LoadInto's callback discards a sprite while this
        // object is inactive.
        GameObject.SetActive(true);
        var legacy = AdminImages.IsLegacyKhmer(question.topic);
        var hasImage = !string.IsNullOrWhiteSpace(question.imageUrl);
        var used = hasImage ? smallTitle : bigTitle;
        var other = hasImage ? bigTitle : smallTitle;
        other?.GameObject.SetActive(false);
        if (used is not null)
        {
            AdminImages.ShowContent(used, "", question.body, legacy);
            used.GameObject.SetActive(question.body.Length > 0);
        }

        questionImageContainer?.SetActive(hasImage);
        if (questionImage is not null)
        {
            // Removes the previous question's picture, which would otherwise stay visible until
            // the new one loads, or for good if loading fails.
            questionImage.Sprite = null;
            questionImage.GameObject.SetActive(false);
            if (hasImage)
            {
                LoadInto(questionImage, question.imageUrl);
            }
        }

        for (var i = 0; i < answers.Length; i++)
        {
            var view = answers[i];
            // With four views and two answers, views 0 and 1 are filled and the parents of views 2
            // and 3 are hidden; a null answer is hidden likewise.
            var answer = i < question.answers.Length ? question.answers[i] : null;
            view.Body?.GameObject.Parent?.SetActive(answer is not null);
            if (answer is null)
            {
                continue;
            }

            AdminImages.ShowContent(view.Body, "", answer.GetBody(), legacy);

            // The right answer is matched by its id, not by its position in the array.
            view.IsCorrect?.SetActive(answer.id == question.correctAnswer);
            if (view.Image is not null)
            {
                view.Image.Sprite = null;
                view.Image.GameObject.SetActive(false);
                if (!string.IsNullOrWhiteSpace(answer.imageUrl))
                {
                    LoadInto(view.Image, answer.imageUrl);
                }
            }
        }
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>
    /// A null sprite changes nothing, so a picture that did not load stays hidden.
    /// </summary>
    private void LoadInto(Picture picture, string reference) =>
        StartRoutine(AdminImages.Load(reference, sprite =>
        {
            if (IsAlive && GameObject.ActiveInHierarchy && sprite is not null)
            {
                picture.Sprite = sprite;
                picture.GameObject.SetActive(true);
            }
        }));
}
