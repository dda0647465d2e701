/*
 * Covers the language tables, the stored language choice and the labels that follow it. Some tests
 * ask app.Localization directly, one of them with its own language files in a temporary resource
 * store. Others put labels on a scene and switch through ZUN_GameLanguageController, whose change
 * event reaches active labels at once, while inactive ones catch up when they are activated. A
 * missing key throws when asked for directly, but on a label it is only logged, and the last test
 * relies on that log.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Frame;
using Pellora.Scenes.Kit;

namespace Pellora.Game.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly FrameHost app = new();

    public LocalizationTests() => app.Host.BuildScene("Test", _ => { });

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_fresh_install_has_not_chosen_and_speaks_english_until_the_choice_is_stored()
    {
        Assert.True(app.Localization.IsFirstTime);
        Assert.Equal(GameLanguage.English, app.Localization.CurrentLanguage);

        app.Localization.IsFirstTime = false;
        app.Localization.SetLanguage(GameLanguage.Khmer);

        // The stored flag is the reverse of the property: 1 means the choice has been made, and a
        // fresh install without it counts as the first time.
        Assert.Equal(1, Settings.Current.GetInt(StoredKeys.IS_FIRST_TIME));
        Assert.Equal(1, Settings.Current.GetInt(StoredKeys.CURRENT_LANGUAGE));
        Assert.Equal("RbkYt", app.Localization.Get("BATTLE"));
    }

    [Fact]
    public void A_key_the_new_language_lacks_keeps_the_text_of_the_language_loaded_before()
    {
        using var resources = new TempFolder();
        Directory.CreateDirectory(resources.File("Languages"));
        // Real line breaks separate the entries, while the escaped one is written as a backslash
        // and an n, which the table turns into a line break. In "A=b=c" the value ends at the
        // second equals sign, giving "b".
        File.WriteAllText(resources.File("Languages/Khmer.txt"), "HELLO=sYsþI\nONLY_KHMER=Exµr\nLINES=one\\ntwo\nA=b=c");
        File.WriteAllText(resources.File("Languages/English.txt"), "HELLO=Hello");
        // Must be replaced before SetLanguage, which is what reads the files.
        BuiltInResources.Store = new ResourceStore(resources.Path);

        // The order matters: English is laid over the Khmer entries, so HELLO is replaced while
        // ONLY_KHMER, LINES and A survive.
        app.Localization.SetLanguage(GameLanguage.Khmer);
        app.Localization.SetLanguage(GameLanguage.English);

        Assert.Equal("Hello", app.Localization.Get("HELLO"));
        Assert.Equal("Exµr", app.Localization.Get("ONLY_KHMER"));
        Assert.Equal("one\ntwo", app.Localization.Get("LINES"));
        Assert.Equal("b", app.Localization.Get("A"));
        Assert.Throws<KeyNotFoundException>(() => app.Localization.Get("NOWHERE"));
    }

    [Theory]
    [InlineData("10.5", "!0/%")]
    [InlineData("2468", "@$^*")]
    [InlineData("x9", "x(")]
    public void Western_digits_become_the_legacy_font_digits(string text, string expected)
    {
        // Zero stays as it is, the full stop becomes a slash and letters pass through: "10.5"
        // gives "!0/%".
        Assert.Equal(expected, VYXKhmerUtils.GetKhmerNumLimon(text));
    }

    [Fact]
    public void Switching_the_language_retexts_and_restyles_the_labels_on_screen_and_the_others_when_they_return()
    {
        var root = app.Host.Scene.Root;
        var shown = Ui.KeyText(root, "Shown", Ui.Center, Vector2.Zero, new Vector2(600f, 100f), "PLAY", 40f);
        var away = Ui.KeyText(root, "Away", Ui.Center, Vector2.Zero, new Vector2(600f, 100f), "BACK", 40f);
        var khmerOnly = Ui.Text(root, "KhmerOnly", Ui.Center, Vector2.Zero, new Vector2(600f, 100f), "Exµr");
        khmerOnly.GameObject.AddComponent<ZUN_LanguageAware>(a => a.expectedLanguage = GameLanguage.Khmer);
        var controller = app.Add<ZUN_GameLanguageController>("Language");
        var heard = 0;
        ZUN_GameLanguageController.onLanguageChanged += () => heard++;
        // Switched off before the language changes, so this label misses the event.
        away.GameObject.SetActive(false);
        Assert.Equal(("Play", "Fonts/CarterOne", 40f), (shown.Text, shown.FontPath, shown.FontSize));
        Assert.False(khmerOnly.Enabled);

        controller.OnSwitchLanguage(true);

        Assert.Equal(1, heard);
        // Khmer also brings its own font and enlarges the text by 1.35, from 40 to 54.
        Assert.Equal(("elg", "Fonts/lmnr1", 54f), (shown.Text, shown.FontPath, shown.FontSize));
        Assert.True(khmerOnly.Enabled);
        // Still the English text while inactive; activating it is what fetches the Khmer one.
        Assert.Equal("Back", away.Text);
        away.GameObject.SetActive(true);
        Assert.Equal("RtLb;", away.Text);

        controller.OnSwitchLanguage(false);
        Assert.Equal("Play", shown.Text);
        Assert.Same(controller, ZUN_GameLanguageController.instance);
    }

    [Fact]
    public void A_label_on_a_missing_key_logs_it_and_keeps_its_text()
    {
        var label = Ui.Text(app.Host.Scene.Root, "Label", Ui.Center, Vector2.Zero, new Vector2(600f, 100f), "as it was");
        label.GameObject.AddComponent<ZUN_LanguageKeyAware>(a => a.key = "NO_SUCH_KEY");

        // The lookup finds nothing, so the text given at creation stays and the problem is only
        // logged.
        Assert.Equal("as it was", label.Text);
        Assert.True(app.Log.Contains("Issue with key : NO_SUCH_KEY"));
    }

    [Theory]
    [InlineData(GameLanguage.English)]
    [InlineData(GameLanguage.Khmer)]
    public void The_loading_and_failure_screens_find_every_key_they_show(GameLanguage language)
    {
        app.Localization.SetLanguage(language);
        foreach (var (name, build) in new (string, Action<Scene>)[] { (LoadGeneralDataScene.NAME, LoadGeneralDataScene.Build), (ConnectionFailedScene.NAME, ConnectionFailedScene.Build) })
        {
            app.Host.BuildScene(name, build);
            app.Host.Step();
        }

        // A label with a missing key leaves no trace but this log line, so its absence shows that
        // every label found its key.
        Assert.DoesNotContain(app.Log.Texts, t => t.StartsWith("Issue with key", StringComparison.Ordinal));
        // Only the failure screen is visible now, as it was built last, so its retry label is the
        // one to look for.
        var texts = app.Host.VisibleTexts();
        Assert.Contains(language == GameLanguage.Khmer ? "BüayameTot" : "Try again", texts);
    }
}
