/*
 * Builds the topic form and the question form as two panel layers under a given root object. Each
 * builder first lays out the fields, notes and indicators on a card, then adds the panel component
 * and hands it those controls in the setup callback. The buttons come last because their handlers
 * are methods of that component. Both builders leave their layer inactive, so a form stays hidden
 * until other code activates it, and they return the component as the caller's handle to it.
 */
using System.Numerics;
using Pellora.Administrator;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>The topic form and the question form.</summary>
public static partial class AdministratorScene
{
    /// <summary>
    /// Offsets grow downwards, so controls hung from the card's top take positive values and those
    /// hung from its bottom negative ones. Moving one block means checking the next: the example
    /// card starts at 690 and is 520 tall, so it ends at 1210, just above the message at 1240.
    /// </summary>
    private static AddTopicUI BuildTopicForm(GameObject root)
    {
        var layer = Ui.Layer(root, "AddTopicPanel");
        var card = Ui.Card(layer, "Card", Ui.Center, Vector2.Zero, CardSize);
        Ui.Text(card, "Title", Ui.Top, new Vector2(0f, 40f), new Vector2(900f, 100f), "Topic", Theme.HeadingSize, Theme.Ink, Theme.FontBlack);
        Caption(card, "CaptionName", new Vector2(70f, 170f), "Name");
        var name = ContentField(card, "FieldName", new Vector2(70f, 230f), FieldSize, "Topic name", 64);
        Caption(card, "CaptionImage", new Vector2(70f, 380f), "Picture");
        var image = Field(card, "FieldImage", new Vector2(70f, 440f), FieldSize, "topic.png or https://…/topic.png", 300);
        // The tip's text is fixed here; the panel gets its GameObject, so it can show or hide the
        // tip as a whole.
        var tip = Note(card, "ImageTip", Ui.Top, new Vector2(0f, 560f), new Vector2(860f, 100f), Theme.InkSoft);
        tip.Text = "A picture of the game's images/avatar folder, by its file name.";

        var example = Ui.Card(card, "Example", Ui.Top, new Vector2(0f, 690f), new Vector2(420f, 520f), Theme.GrapeFill, radius: 40f);
        var exampleImage = Ui.Node(example, "Image", Ui.Top, new Vector2(0f, 30f), new Vector2(340f, 340f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        // Centred on the picture: the picture covers 30 to 370 and the loader 130 to 270, so both
        // have their middle at 200.
        var exampleLoader = Ui.Busy(example, "Loader", Ui.Top, new Vector2(0f, 130f), 140f);
        // The panel receives the loader's GameObject, not the loader itself, so it is turned on
        // here.
        exampleLoader.TurnOn();
        var exampleText = Ui.Text(example, "Text", Ui.Bottom, new Vector2(0f, -30f), new Vector2(380f, 100f), "", Theme.BodySize, Theme.Light);
        // With rich text off, markup in a text put here later shows as plain characters.
        exampleText.RichText = false;

        var message = Note(card, "Message", Ui.Top, new Vector2(0f, 1240f), new Vector2(860f, 120f), Theme.RoseDeep);
        var check = CheckMark(card, Ui.Top, new Vector2(0f, 1360f));
        var submitLoader = Ui.Busy(card, "SubmitLoader", Ui.Bottom, new Vector2(-330f, -220f), 110f);
        submitLoader.TurnOn();
        var panel = layer.AddComponent<AddTopicUI>(p =>
        {
            p.topicNameField = name;
            p.imageUrlField = image;
            p.imageTip = tip.GameObject;
            p.exampleImage = exampleImage;
            p.exampleLoader = exampleLoader.GameObject;
            p.exampleText = exampleText;
            p.message = message;
            p.submitCheck = check;
            p.submitLoader = submitLoader.GameObject;
        });
        // The handler needs the finished component, so this field is filled after the setup
        // callback; code that runs while the component is being added still finds it unset.
        panel.submitButton = Action(card, "ButtonSubmit", Ui.BottomLeft, new Vector2(60f, -60f), new Vector2(420f, 130f), "Submit", Theme.GoldFill,
            panel.Submit, Theme.GoldInk);
        Action(card, "ButtonBack", Ui.BottomRight, new Vector2(-60f, -60f), new Vector2(420f, 130f), "Back", Theme.RoseFill, panel.Back);
        layer.SetActive(false);
        return panel;
    }

    private static AddQuestionUI BuildQuestionForm(GameObject root)
    {
        var layer = Ui.Layer(root, "AddQuestionPanel");
        var card = Ui.Card(layer, "Card", Ui.Center, Vector2.Zero, CardSize);
        Ui.Text(card, "Title", Ui.Top, new Vector2(0f, 30f), new Vector2(900f, 90f), "Question", Theme.HeadingSize, Theme.Ink, Theme.FontBlack);
        var dropdown = TopicDropdown(card, new Vector2(70f, 140f));
        var body = ContentField(card, "FieldBody", new Vector2(70f, 270f), FieldSize, "Question text", 500);
        var bodyImage = Field(card, "FieldBodyImage", new Vector2(70f, 395f), FieldSize, "Question picture (optional)", 300);
        var answers = new AnswerFields[4];
        // Rows are 190 apart and start at 540, 730, 920 and 1110. In each, the text field takes
        // the first 95, the picture field runs from 100 to 175, and 15 stay free. The last row
        // ends at 1285, above the message at 1310; a fifth would start at 1300 and overlap it.
        for (var i = 0; i < answers.Length; i++)
        {
            var y = 540f + (i * 190f);
            // The letter follows the index, 0 giving A and 3 giving D, so the order of the array
            // is the order the player sees.
            Ui.Text(card, "Letter" + i, Ui.TopLeft, new Vector2(30f, y + 10f), new Vector2(50f, 80f), ((char)('A' + i)).ToString(), Theme.BodySize,
                Theme.Grape, Theme.FontBlack);
            answers[i] = new AnswerFields
            {
                bodyText = ContentField(card, "FieldAnswer" + i, new Vector2(90f, y), new Vector2(700f, 95f), "Answer text", 200),
                bodyUrl = Field(card, "FieldAnswerImage" + i, new Vector2(90f, y + 100f), new Vector2(700f, 75f), "Answer picture (optional)", 300),
                rightAnswer = RightToggle(card, "ToggleRight" + i, new Vector2(810f, y + 20f)),
            };
        }

        var message = Note(card, "Message", Ui.Top, new Vector2(0f, 1310f), new Vector2(860f, 110f), Theme.RoseDeep);
        var check = CheckMark(card, Ui.Top, new Vector2(0f, 1420f));
        var submitLoader = Ui.Busy(card, "SubmitLoader", Ui.Bottom, new Vector2(0f, -200f), 100f);
        submitLoader.TurnOn();
        var panel = layer.AddComponent<AddQuestionUI>(p =>
        {
            p.topicsDropdown = dropdown;
            p.bodyTextField = body;
            p.bodyImageField = bodyImage;
            p.answers = answers;
            p.message = message;
            p.submitCheck = check;
            p.submitLoader = submitLoader.GameObject;
        });
        Action(card, "ButtonPrevious", Ui.BottomLeft, new Vector2(50f, -50f), new Vector2(150f, 130f), "<", Theme.GrapeFill, panel.Previous);
        panel.submitButton = Action(card, "ButtonSubmit", Ui.BottomLeft, new Vector2(220f, -50f), new Vector2(360f, 130f), "Submit", Theme.GoldFill,
            panel.Submit, Theme.GoldInk);
        // The left-hand buttons end at 750 and Back begins 240 before the right edge, so they stay
        // apart only on a card wider than 990.
        Action(card, "ButtonNext", Ui.BottomLeft, new Vector2(600f, -50f), new Vector2(150f, 130f), ">", Theme.GrapeFill, panel.Next);
        Action(card, "ButtonBack", Ui.BottomRight, new Vector2(-50f, -50f), new Vector2(190f, 130f), "Back", Theme.RoseFill, panel.Back);
        layer.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the face and caption first because the drop-down refers to both. No options are added
    /// here, and the caption starts empty.
    /// </summary>
    private static DropDown TopicDropdown(GameObject card, Vector2 position)
    {
        var node = Ui.Node(card, "TopicsDropdown", Ui.TopLeft, position, FieldSize);
        var face = node.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.LightSoft;
            s.CornerRadius = 24f;
            s.BorderColor = Theme.Grape.WithAlpha(0.6f);
            s.BorderWidth = 3f;
        });
        var caption = Ui.Text(node, "Caption", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(720f, 90f), "", Theme.SmallSize, Theme.Ink,
            Theme.FontBold, TextAlignment.Left);
        caption.RichText = false;
        Ui.Icon(node, "Arrow", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), 50f, Icons.Play, Theme.Grape);
        return node.AddComponent<DropDown>(d =>
        {
            d.TargetGraphic = face;
            d.CaptionLabel = caption;
            d.ItemHeight = 80f;
            d.ItemFontSize = Theme.SmallSize;
        });
    }

    /// <summary>The switch that marks an answer as the right one: a box that shows a green tick when on.</summary>
    private static Toggle RightToggle(GameObject card, string name, Vector2 position)
    {
        var node = Ui.Node(card, name, Ui.TopLeft, position, new Vector2(130f, 130f));
        var face = node.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White;
            s.CornerRadius = 26f;
            s.BorderColor = Theme.Correct;
            s.BorderWidth = 5f;
        });
        var tick = Ui.Icon(node, "Tick", Ui.Center, Vector2.Zero, 100f, Icons.Tick, Theme.Correct);
        return node.AddComponent<Toggle>(t =>
        {
            // The box stays visible in both states; only the tick object is handed over as the
            // part that changes.
            t.TargetGraphic = face;
            t.CheckMark = tick.GameObject;
        });
    }

    /// <summary>The green tick that confirms a submit, revealed from left to right.</summary>
    private static Check CheckMark(GameObject card, Vector2 anchor, Vector2 position)
    {
        var holder = Ui.Node(card, "SubmitCheck", anchor, position, new Vector2(140f, 140f));
        var mask = Ui.Node(holder, "Mask", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        mask.AddComponent<RectMask>();
        // The tick hangs from the mask's left edge, so changing the mask's width uncovers it
        // without moving it: at 70 of 140 its left half shows. Anchored to the centre, it would
        // slide along.
        Ui.Icon(mask, "Tick", new Vector2(0f, 0.5f), Vector2.Zero, 140f, Icons.Tick, Theme.Correct);
        var check = holder.AddComponent<Check>(c => c.mark = mask);
        // Hidden until a submit is confirmed; the returned component sits on this inactive object.
        holder.SetActive(false);
        return check;
    }
}
