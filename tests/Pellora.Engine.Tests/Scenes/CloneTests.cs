/*
 * Cloning is checked on one scene: a hidden template holds a view component, two answer buttons
 * with labels, and an animator, and is copied beside itself. The test first compares the copy's
 * references and field values with the template's. It then taps the copy's button and plays its
 * clip, to show that neither action reaches the template. QuestionView supplies the kinds of
 * member a clone must handle: a list, an array, a single reference and a counter.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.Scenes;

public class CloneTests
{
    [Fact]
    public void CopyOfATemplatePointsIntoItselfAndSharesNoState()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var board = scene.Create("Board");
            board.Rect.Stretch();
            var template = new GameObject("Question", board);
            template.Rect.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(600, 400));
            var view = template.AddComponent<QuestionView>();
            for (var i = 0; i < 2; i++)
            {
                var answer = new GameObject("Answer " + i, template);
                answer.Rect.Place(Vector2.Zero, new Vector2(0, i * 200), new Vector2(600, 180));
                answer.AddComponent<Shape>();
                var button = answer.AddComponent<Button>();
                view.Answers.Add(button);
                view.Labels = [.. view.Labels, new GameObject("Text", answer).AddComponent<Label>()];
            }

            view.Title = view.Labels[0];
            // The clip names its target by a path relative to the animator's object, so the same
            // clip can drive a different "Answer 1" under each copy.
            template.AddComponent<Animator>().AddClip(new AnimationClip("show").Scale("Answer 1", (0f, Vector2.Zero), (1f, Vector2.One)));
            template.SetActive(false);
        });

        var original = host.Get("Board/Question");
        var originalView = original.GetComponent<QuestionView>()!;
        var clicks = new List<string>();
        originalView.Answers[0].Clicked.AddListener(() => clicks.Add("template"));

        var copy = original.Clone(name: "Question 1");
        Assert.Same(original.Parent, copy.Parent);
        // The template is Board's only child, at index 0, so its copy comes next at 1.
        Assert.Equal(1, copy.SiblingIndex);
        Assert.False(copy.ActiveSelf);
        var view = copy.GetComponent<QuestionView>()!;
        // Field values are copied as they stand (the template's own creation), then the copy is created.
        Assert.Equal(2, view.Creates);
        copy.SetActive(true);

        // The copy's count of 2 is the copied 1 plus its own OnCreate; the template must stay at
        // 1.
        Assert.Equal(1, originalView.Creates);
        Assert.Same(copy.Find("Answer 0/Text")!.GetComponent<Label>(), view.Title);
        Assert.Equal([copy.Find("Answer 0")!.GetComponent<Button>()!, copy.Find("Answer 1")!.GetComponent<Button>()!], view.Answers);
        Assert.NotSame(originalView.Answers, view.Answers);
        // Each label sits on a "Text" object, whose parent is an answer, whose parent must be the
        // copy.
        Assert.All(view.Labels, label => Assert.Same(copy, label.GameObject.Parent!.Parent));
        Assert.Equal(new Vector2(0, 100), copy.Rect.AnchoredPosition);

        // Listeners stay with the template; the copy's animator moves the copy's children only.
        view.Answers[0].Clicked.AddListener(() => clicks.Add("copy"));
        Assert.True(host.Tap("Board/Question 1/Answer 0"));
        Assert.Equal(["copy"], clicks);
        copy.GetComponent<Animator>()!.Play("show");
        // No frame has been stepped since Play, so Play itself must apply the key at time 0, which
        // is scale zero.
        Assert.Equal(Vector2.Zero, copy.Find("Answer 1")!.Rect.LocalScale);
        Assert.Equal(Vector2.One, original.Find("Answer 1")!.Rect.LocalScale);
    }

    private sealed class QuestionView : Component
    {
        public List<Button> Answers { get; } = [];

        public Label[] Labels { get; set; } = [];

        public Label? Title { get; set; }

        public int Creates { get; private set; }

        protected override void OnCreate() => Creates++;
    }
}
