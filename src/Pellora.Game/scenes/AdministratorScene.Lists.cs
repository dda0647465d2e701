/*
 * Builds the content editor's topic and question list panels and the question preview. Both list
 * methods take a panel and card from Panel and a scrolling layout from List, then make one
 * inactive row whose labels and buttons are handed to a list-item component; that row becomes the
 * panel's itemTemplate. The row buttons get no click handler here, while Add and Close call
 * straight into the panel. BuildQuestionList ends by building the preview on the panel's own layer
 * and storing it in the panel.
 */
using System.Numerics;
using Pellora.Administrator;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>The topic and question lists, and the question preview.</summary>
public static partial class AdministratorScene
{
    /// <summary>
    /// Its height is under 100, which makes Action use its smaller font. Remove sits 15 in from the
    /// right edge and is 170 wide, so Edit, set 200 in, leaves a gap of 15 between them.
    /// </summary>
    private static readonly Vector2 RowButton = new(170f, 80f);

    private static EditTopicsUI BuildTopicList(GameObject root)
    {
        var panel = Panel<EditTopicsUI>(root, "EditTopicsPanel", "Topics", out var card);
        var layout = List(card, 170f, 1330f);
        var row = RowBase(layout, "Template", 110f);
        var info = Ui.Text(row, "Info", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(520f, 90f), "", Theme.SmallSize, Theme.Ink,
            Theme.FontRegular, TextAlignment.Left);
        // The row shows typed content, so markup characters in it are drawn as they stand.
        info.RichText = false;
        var edit = Action(row, "ButtonEdit", new Vector2(1f, 0.5f), new Vector2(-200f, 0f), RowButton, "Edit", Theme.TealFill, null);
        var remove = Action(row, "ButtonRemove", new Vector2(1f, 0.5f), new Vector2(-15f, 0f), RowButton, "Remove", Theme.RoseFill, null);
        panel.layout = layout;
        panel.itemTemplate = row.AddComponent<Administrator.TopicListItem>(t =>
        {
            t.infoText = info;
            t.editButton = edit;
            t.removeButton = remove;
        });
        // The pattern row has blank text and unbound buttons, so it must stay hidden; a row made
        // from it has to be activated to be seen.
        row.SetActive(false);
        // The list ends at 170 + 1330 = 1500 and these buttons start at 1780 - 60 - 130 = 1590, so
        // a taller list has 90 to grow before it runs under them.
        Action(card, "ButtonAdd", Ui.BottomLeft, new Vector2(60f, -60f), new Vector2(420f, 130f), "Add a topic", Theme.GoldFill, panel.AddTopic, Theme.GoldInk);
        Action(card, "ButtonClose", Ui.BottomRight, new Vector2(-60f, -60f), new Vector2(420f, 130f), "Close", Theme.RoseFill, panel.Close);
        return panel;
    }

    private static EditQuestionsUI BuildQuestionList(GameObject root)
    {
        var panel = Panel<EditQuestionsUI>(root, "EditQuestionsPanel", "Questions", out var card);
        var layout = List(card, 170f, 1330f);
        var row = RowBase(layout, "Template", 150f);
        // RowBase has already added the Shape, so the lookup finds it; the whole row can then be
        // tapped and shows the press on its background.
        var rowButton = row.AddComponent<Button>(b => b.TargetGraphic = row.GetComponent<Shape>());
        var top = Ui.Text(row, "Top", Ui.TopLeft, new Vector2(24f, 10f), new Vector2(520f, 60f), "", Theme.SmallSize, Theme.Ink, Theme.FontBold, TextAlignment.Left);
        var bottom = Ui.Text(row, "Bottom", Ui.BottomLeft, new Vector2(24f, -12f), new Vector2(520f, 60f), "", Theme.SmallSize * 0.85f, Theme.InkSoft,
            Theme.FontRegular, TextAlignment.Left);
        top.RichText = false;
        bottom.RichText = false;
        var edit = Action(row, "ButtonEdit", new Vector2(1f, 0.5f), new Vector2(-200f, 0f), RowButton, "Edit", Theme.TealFill, null);
        var remove = Action(row, "ButtonRemove", new Vector2(1f, 0.5f), new Vector2(-15f, 0f), RowButton, "Remove", Theme.RoseFill, null);
        panel.layout = layout;
        panel.itemTemplate = row.AddComponent<QuestionsListItem>(q =>
        {
            q.infoTextTop = top;
            q.infoTextBottom = bottom;
            q.rowButton = rowButton;
            q.editButton = edit;
            q.removeButton = remove;
        });
        row.SetActive(false);
        Action(card, "ButtonAdd", Ui.BottomLeft, new Vector2(60f, -60f), new Vector2(420f, 130f), "Add a question", Theme.GoldFill, panel.AddQuestion, Theme.GoldInk);
        Action(card, "ButtonClose", Ui.BottomRight, new Vector2(-60f, -60f), new Vector2(420f, 130f), "Close", Theme.RoseFill, panel.Close);
        panel.preview = BuildPreview(panel.GameObject);
        return panel;
    }

    private static GameObject RowBase(GameObject layout, string name, float height)
    {
        // The position is zero because the layout group places the rows. The width is the list's
        // 940 less its padding of 20 on both sides.
        var row = Ui.Node(layout, name, Ui.TopLeft, Vector2.Zero, new Vector2(900f, height));
        row.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White;
            s.CornerRadius = 22f;
        });
        return row;
    }

    /// <summary>The preview: a card over the list with the question's texts, picture and answers, closed by a tap.</summary>
    private static QuestionPreview BuildPreview(GameObject panel)
    {
        var layer = Ui.Layer(panel, "Preview");
        layer.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        var card = Ui.Card(layer, "Card", Ui.Center, Vector2.Zero, new Vector2(940f, 1500f), Theme.GrapeFill);
        var small = Ui.Text(card, "SmallTitle", Ui.Top, new Vector2(0f, 40f), new Vector2(860f, 80f), "", Theme.BodySize, Theme.Light);
        var container = Ui.Node(card, "ImageContainer", Ui.Top, new Vector2(0f, 140f), new Vector2(420f, 420f));
        container.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Light.WithAlpha(0.2f);
            s.CornerRadius = 24f;
        });
        var image = Ui.Node(container, "Image", Ui.Center, Vector2.Zero, new Vector2(400f, 400f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        // Lies over the same band as the picture box, 160 to 460 against 140 to 560, so the two
        // would overlap if both were shown.
        var big = Ui.Text(card, "BigTitle", Ui.Top, new Vector2(0f, 160f), new Vector2(860f, 300f), "", Theme.HeadingSize, Theme.Light);
        big.Wrap = true;
        var answers = new PreviewAnswer[4];
        for (var i = 0; i < answers.Length; i++)
        {
            // The tops fall at 610, 800, 990 and 1180, with 20 between rows; the last row ends at
            // 1350, inside the card's 1500.
            var row = Ui.Node(card, "Answer" + i, Ui.Top, new Vector2(0f, 610f + (i * 190f)), new Vector2(860f, 170f));
            row.AddComponent<Shape>(s =>
            {
                s.Fill = Theme.Card;
                s.CornerRadius = 30f;
            });
            var body = Ui.Text(row, "Body", new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(560f, 130f), "", Theme.BodySize, Theme.Ink,
                Theme.FontBold, TextAlignment.Left);
            var picture = Ui.Node(row, "Image", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(150f, 150f)).AddComponent<Picture>(p => p.PreserveAspect = true);
            var correct = Ui.Icon(row, "Correct", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), 90f, Icons.Tick, Theme.Correct);
            answers[i] = new PreviewAnswer { Body = body, IsCorrect = correct.GameObject, Image = picture };
        }

        layer.AddComponent<Button>();
        var preview = layer.AddComponent<QuestionPreview>(p =>
        {
            p.smallTitle = small;
            p.bigTitle = big;
            p.questionImage = image;
            p.questionImageContainer = container;
            p.answers = answers;
        });
        // The handler can be bound only once the preview component exists; the Button was added
        // just before it, so the lookup cannot return null. The button covers the full layer, so a
        // tap beside the card closes the preview too.
        layer.GetComponent<Button>()!.Clicked.AddListener(preview.Hide);
        Ui.Text(card, "Hint", Ui.Bottom, new Vector2(0f, -30f), new Vector2(860f, 60f), "Tap to close", Theme.SmallSize, Theme.LightSoft, Theme.FontRegular);
        layer.SetActive(false);
        return preview;
    }
}
