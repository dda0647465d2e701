/*
 * Builds the category pill and its popup and ties both to one ZUN_GameTypeController. The
 * controller is added first, since the pill and the choice buttons call into it; the caption,
 * popup and tick marks are handed to it as they become ready. A choice travels as an index into
 * Keys, from button to DoSelectGameType.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The song-category choice of the menus: a pill with the category in force, and the popup with
/// the three categories (mixed, modern, old), the one in force marked.
/// </summary>
public static class GameTypeChooser
{
    public const string BUTTON = "ButtonGameType";
    public const string POPUP = "GameTypePopup";

    /// <summary>
    /// The position is the category number given to DoSelectGameType, and the text is both the
    /// caption key and part of the button's name. Reordering changes which number a button sends.
    /// </summary>
    private static readonly string[] Keys = ["MIX", "MODERN", "OLD"];

    /// <summary>Builds the pill on <paramref name="parent"/> and the popup on <paramref name="popups"/>; returns the controller.</summary>
    public static ZUN_GameTypeController Build(GameObject parent, Vector2 anchor, Vector2 position, GameObject popups, UserPanelController? panel)
    {
        var controller = parent.AddComponent<ZUN_GameTypeController>(c => c.userPanel = panel);
        var pill = Ui.Button(parent, BUTTON, anchor, position, new Vector2(520f, 100f), Theme.GrapeFill, controller.ShowGameTypePanel,
            text: "", icon: Icons.MusicOn, fontSize: Theme.BodySize);
        // Reuses the label the button may already have made, even an inactive one, and adds its
        // own only when none is found.
        var caption = pill.GameObject.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault()
            ?? Ui.Text(pill.GameObject, "Text", Ui.Center, Vector2.Zero, new Vector2(460f, 90f), "", Theme.BodySize, Theme.Light);
        caption.Wrap = false;
        caption.GameObject.AddComponent<ZUN_FontResolver>(f =>
        {
            f.englishFont = Theme.BodyFont;
            f.khmerFont = Theme.KhmerBodyFont;
            f.engFontSize = (int)Theme.BodySize;
            // Khmer text gets a scaled size rounded to the nearest integer, while the English size
            // above is cut to an integer.
            f.khFontSize = (int)MathF.Round(Theme.BodySize * Theme.KhmerScale);
        });
        controller.textGameType = caption;

        var popup = Ui.Popup<ZUN_GameTypePopup>(popups, POPUP, new Vector2(860f, 920f));
        var card = popup.GameObject.Find("Content")!;
        Ui.RoundButton(card, "ButtonClose", Ui.TopRight, new Vector2(-40f, 40f), 100f, Icons.Cross, Theme.RoseFill, popup.HidePopup);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 50f), new Vector2(600f, 110f), "GAME_TYPE_TITLE", Theme.HeadingSize, Theme.Ink, title: true);
        var marks = new GameObject[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            // A copy per pass is needed because the lambda would otherwise share the loop
            // variable, and each button would send 3 after the loop.
            var type = i;
            // Steps of 220 put the buttons at 210, 430 and 650; the last ends at 820 within the
            // 920-high card.
            var choice = Ui.Button(card, "Button" + Keys[i], Ui.Top, new Vector2(0f, 210f + (i * 220f)), new Vector2(640f, 170f),
                i == 0 ? Theme.GoldFill : i == 1 ? Theme.TealFill : Theme.RoseFill, () => controller.DoSelectGameType(type),
                key: Keys[i], textColor: i == 0 ? Theme.GoldInk : Theme.Light, fontSize: Theme.BodySize);
            marks[i] = Ui.Icon(choice.GameObject, "Selected", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), 70f, Icons.Tick, Theme.Light).GameObject;
        }

        // The marks go over in Keys order; a fourth key would need another field besides selected1
        // to selected3.
        controller.gameTypePanel = popup;
        (controller.selected1, controller.selected2, controller.selected3) = (marks[0], marks[1], marks[2]);
        return controller;
    }
}
