using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.MenuScene;
using Pellora.Scenes.Kit;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>One open game request: its topic, and a fight button that opens the opponent search for it.</summary>
public class ZUN_GameRequestUI : Component
{
    public const string NOT_ENOUGH_COINS_TITLE = "បញ្ជាក់";
    public const string NOT_ENOUGH_COINS_MESSAGE = "អ្នកត្រូវមានយ៉ាងតិច២០កាក់ដើម្បីដាក់ប្រកួត។";
    public const string NOT_ENOUGH_COINS_BUTTON = "យល់ព្រម";

    public Label? textTopic;
    public Picture? avatar;
    public Topic? topic;

    /// <summary>
    /// Shows a topic on the row; none (a topic not loaded on this device) leaves the row without a
    /// fight, captioned with a screen text of the current language.
    /// </summary>
    public void SetTopic(Topic? value, string unknownTopicText)
    {
        topic = value;
        if (textTopic is not null)
        {
            var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
            TopicFonts.ShowName(textTopic, value ?? new Topic { name = unknownTopicText, language = khmer ? TopicFonts.KHMER_LANGUAGE : "" });
        }

        if (avatar is not null)
        {
            avatar.Sprite = value?.Sprite;
            avatar.GameObject.SetActive(value?.Sprite is not null);
        }
    }

    public void ClickFight()
    {
        if (topic is null)
        {
            return;
        }

        if (ProfileManager.Profile is { coins: >= ZUN_TimeCounter.BATTLE_STAKE })
        {
            AdManager.instance?.HideBottomBanner();
            FindGamePopup.ShowStatic(topic);
            SoundManager.PauseNormalMusic();
            return;
        }

        NativeDialog.Show(NOT_ENOUGH_COINS_TITLE, NOT_ENOUGH_COINS_MESSAGE,
            [new NativeDialogButton(NOT_ENOUGH_COINS_BUTTON, () => Log.Info("action 1 action callback"))],
            () => Log.Info("dismiss listener"));
    }
}
