/*
 * Compares the Khmer language file, converted to Unicode by LimonConverter, with the texts in
 * MeantText. That dictionary supplies both the expected values and, through Keys, the cases of the
 * conversion test. The key-set test ties it to the file, so that an entry added to one side alone
 * fails. The tables come from LanguageFilesTests.Table, which loads the file into a new table on
 * each call.
 */
using Pellora.Engine.Text;

namespace Pellora.Game.Tests;

/// <summary>
/// The Khmer file holds legacy-font text. Each value must turn back into the Unicode Khmer it was
/// written from, code point for code point: a shaper draws some wrong orders the same as right ones,
/// so only the characters tell.
/// </summary>
public class KhmerLanguageFileTests
{
    /// <summary>
    /// The expected Unicode text by key. A new key in the Khmer file needs an entry here, typed in
    /// the exact character order wanted, because nothing is normalised before comparing. A key
    /// written twice raises no error: the indexer form lets the later entry replace the earlier.
    /// The "\n" in some values is a real line feed, since the table has already unescaped the
    /// file's text by the time it is compared.
    /// </summary>
    private static readonly Dictionary<string, string> MeantText = new(StringComparer.Ordinal)
    {
        ["A"] = "ក",
        ["B"] = "ខ",
        ["C"] = "គ",
        ["D"] = "ឃ",
        ["BATTLE"] = "ប្រកួត",
        ["ACCOUNT"] = "គណនី",
        ["FRIEND_ANSWER"] = "មិត្តរបស់អ្នកគិតថាចម្លើយគឺ",
        ["EXPERT_ANSWER"] = "អ្នកជំនាញគិតថាចម្លើយគឺ",
        ["AUDIENCE_ANSWER"] = "ទស្សនិកជនបានបោះឆ្នោត\n",
        ["PERCENTAGE"] = "ភាគរយ",
        ["PREPARING_QUESTION"] = "កំពុងរៀបចំសំណួរ",
        ["DOWNLOADING"] = "កំពុងទាញយក",
        ["MIX"] = "បទចំរុះ",
        ["MODERN"] = "បទសម័យ",
        ["OLD"] = "បទបុរាណ",
        ["SINGLE_PLAY"] = "លេងម្នាក់ឯង",
        ["PLAY"] = "លេង",
        ["PLAY_AGAIN"] = "លេងទៀត",
        ["PLAY_WITH_COMPUTER"] = "លេងជាមួយកុំព្យូទ័រ",
        ["WAITING_OPPONENT"] = "កំពុងរង់ចាំគូប្រកួត",
        ["SETTINGS"] = "ការកំណត់",
        ["SOUND"] = "សំឡេង",
        ["MUSIC"] = "ភ្លេង",
        ["LANGUAGE"] = "ភាសា",
        ["CHOOSE_LANGUAGE"] = "ជ្រើសរើសភាសា",
        ["BACK"] = "ត្រឡប់",
        ["RETRY"] = "ព្យាយាមទៀត",
        ["OK"] = "យល់ព្រម",
        ["CANCEL"] = "បោះបង់",
        ["LOADING"] = "កំពុងផ្ទុក",
        ["CONNECTION_FAILED"] = "ការតភ្ជាប់បរាជ័យ",
        ["NEED_INTERNET"] = "សូមភ្ជាប់អ៊ីនធឺណិត",
        ["LEADERBOARD"] = "តារាងពិន្ទុ",
        ["HISTORY"] = "ប្រវត្តិ",
        ["SCORE"] = "ពិន្ទុ",
        ["BEST_SCORE"] = "ពិន្ទុខ្ពស់បំផុត",
        ["COINS"] = "កាក់",
        ["TIME_UP"] = "អស់ម៉ោង",
        ["GAME_OVER"] = "ចប់ហ្គេម",
        ["WATCH_VIDEO"] = "មើលវីដេអូ",
        ["HUB_SUBTITLE"] = "ទាយចំណងជើងបទចំរៀង",
        ["HUB_NEED_COINS"] = "អ្នកមិនមានកាក់គ្រប់គ្រាន់ទេ",
        ["HUB_NEED_DOWNLOAD"] = "កំពុងទាញយកបទចំរៀងថ្មី សូមរង់ចាំបន្តិច",
        ["HUB_DOWNLOAD_FAILED"] = "មិនអាចទាញយកបទចំរៀងបានទេ",
        ["HUB_LATER"] = "ពេលក្រោយ",
        ["HUB_UPDATE"] = "ធ្វើបច្ចុប្បន្នភាព",
        ["HUB_NEED_VERSION"] = "សូមដំឡើងកំណែថ្មី ដើម្បីលេងតាមអ៊ីនធឺណិត",
        ["HUB_VERSION_FAILED"] = "មិនអាចពិនិត្យកំណែបានទេ",
        ["HUB_FEEDBACK"] = "ផ្ញើមតិយោបល់",
        ["HUB_SIGN_OUT"] = "ចាកចេញពីគណនី",
        ["HUB_HOME"] = "ទំព័រដើម",
        ["CONNECTION_FAILED_DESC"] = "សូមពិនិត្យការតភ្ជាប់អ៊ីនធឺណិត\nហើយព្យាយាមម្តងទៀត",
        ["UPDATE"] = "ធ្វើបច្ចុប្បន្នភាព",
        ["LATER"] = "ពេលក្រោយ",
        ["WAIT"] = "សូមរង់ចាំ",
        ["AUTH_SIGN_IN"] = "ចូលគណនី",
        ["AUTH_SIGN_UP"] = "ចុះឈ្មោះ",
        ["AUTH_USERNAME"] = "ឈ្មោះអ្នកប្រើ",
        ["AUTH_PASSWORD"] = "ពាក្យសម្ងាត់",
        ["AUTH_SOCIAL"] = "ចូលដោយគណនីបណ្តាញសង្គម",
        ["AUTH_TO_SIGN_UP"] = "អ្នកថ្មី? បង្កើតគណនី",
        ["AUTH_TO_SIGN_IN"] = "មានគណនីហើយ? ចូលគណនី",
        ["AUTH_TITLE"] = "គណនីរបស់អ្នក",
        ["AUTH_FAILED_SIGN_IN"] = "មិនអាចចូលគណនីបានទេ។ សូមពិនិត្យឈ្មោះអ្នកប្រើ និងពាក្យសម្ងាត់ ឬការតភ្ជាប់។",
        ["AUTH_FAILED_SIGN_UP"] = "មិនអាចបង្កើតគណនីបានទេ។ ឈ្មោះនេះប្រហែលជាមានគេប្រើហើយ ឬការតភ្ជាប់មានបញ្ហា។",
        ["AUTH_FAILED_SOCIAL"] = "ការចូលតាមបណ្តាញសង្គមមិនបានសម្រេចទេ។ សូមព្យាយាមម្តងទៀត។",
        ["TOPICS_APPLY"] = "តាមដានប្រធានបទទាំងនេះ",
        ["CONTINUE"] = "បន្ត",
        ["END_GAME"] = "បញ្ចប់ហ្គេម",
        ["HIGH_SCORE"] = "កំណត់ត្រាថ្មី",
        ["LEAVE_TITLE"] = "ចាកចេញពីហ្គេមនេះ?",
        ["LEAVE"] = "ចាកចេញ",
        ["RESUME"] = "បន្តលេង",
        ["GIFT_DESC"] = "មើលវីដេអូដើម្បីទទួលបានជំនួយទាំងអស់វិញ",
        ["NO_QUESTIONS"] = "មិនទាន់មានបទចម្រៀងរួចរាល់ទេ។",
        ["CALL_FRIEND"] = "ទូរស័ព្ទទៅមិត្ត",
        ["ASK_EXPERT"] = "សួរអ្នកជំនាញ",
        ["ASK_AUDIENCE"] = "សួរទស្សនិកជន",
        ["AD"] = "ពាណិជ្ជកម្ម",
        ["AD_PROMO"] = "ប្រកួតចម្រៀងជាមួយមិត្តរបស់អ្នក!",
        ["AD_REWARD"] = "រង្វាន់ក្នុង",
        ["HUB_COINS_RECOVERY"] = "រង់ចាំបន្តិច នឹងទទួលបានកាក់ថែមទៀតដោយខ្លួនឯង។",
        ["HUB_WATCH_VIDEO"] = "មើលវីដេអូ",
        ["HUB_FREE_COINS"] = "កាក់បន្ថែម",
        ["HUB_VIDEO_DESC"] = "មើលវីដេអូខ្លីមួយ ដើម្បីទទួលបានកាក់បន្ថែម។",
        ["REQUESTS_TITLE"] = "សំណើប្រកួត",
        ["FIGHT"] = "ប្រកួត",
        ["REQUEST_UNKNOWN_TOPIC"] = "ប្រធានបទនេះមិនទាន់មាននៅទីនេះទេ",
        ["MP_STAKE_TITLE"] = "កាក់ភ្នាល់",
        ["MP_STAKE_RULES"] = "អ្នកលេងម្នាក់ៗដាក់២០កាក់។ អ្នកឈ្នះបាន៤០កាក់ ស្មើគ្នាបានវិញ២០កាក់ម្នាក់។",
        ["MP_ROOMS"] = "បន្ទប់ប្រកួត",
        ["MP_NO_ROOMS"] = "មិនទាន់មានបន្ទប់ទេ សូមបង្កើតមួយ",
        ["MP_JOIN_RANDOM"] = "ចូលលេង",
        ["MP_CREATE_ROOM"] = "បង្កើតបន្ទប់",
        ["MP_CHOOSE_CATEGORY"] = "ជ្រើសរើសបទចំរៀង",
        ["MP_CREATE"] = "បង្កើត",
        ["MP_CONNECTING"] = "កំពុងភ្ជាប់ទៅបន្ទប់ប្រកួត",
        ["MP_OPPONENT_LEFT"] = "គូប្រកួតបានចាកចេញពីការប្រកួត",
        ["MP_BACK_TO_LOBBY"] = "ត្រឡប់ទៅបន្ទប់",
        ["MP_WIN"] = "អ្នកឈ្នះហើយ",
        ["MP_LOSE"] = "អ្នកចាញ់ហើយ",
        ["MP_DRAW"] = "ស្មើរគ្នា",
        ["LIST_RANKING"] = "ចំណាត់ថ្នាក់",
        ["LIST_HISTORIES"] = "ប្រវត្តិប្រកួត",
        ["LIST_REQUESTS"] = "សំណើប្រកួត",
        ["LIST_EMPTY_RANKING"] = "មិនទាន់មានអ្នកលេងនៅឡើយទេ",
        ["LIST_EMPTY_HISTORIES"] = "អ្នកមិនទាន់បានប្រកួតនៅឡើយទេ",
        ["LIST_EMPTY_REQUESTS"] = "មិនមានសំណើប្រកួតទេ",
        ["MENU_TOPICS"] = "ជ្រើសរើសប្រធានបទ",
        ["MENU_REQUESTS"] = "សំណើ",
        ["MENU_HISTORIES"] = "ប្រវត្តិ",
        ["MENU_ALL_BATTLES"] = "ទាំងអស់",
        ["TOPIC_QUESTIONS"] = "សំណួរ",
        ["TOPIC_PLACE"] = "ចំណាត់ថ្នាក់",
        ["TOPIC_FOLLOWERS"] = "អ្នកតាមដាន",
        ["TOPIC_LEADERBOARD"] = "តារាងពិន្ទុ",
    };

    /// <summary>
    /// Only the key is handed to the test, which looks up the meant text itself. The property
    /// builds its data from MeantText on each access, so a new dictionary entry becomes a new case
    /// without further work.
    /// </summary>
    public static TheoryData<string> Keys => new(MeantText.Keys);

    [Fact]
    public void Every_khmer_value_has_its_meant_text_here()
    {
        // Sorted keys make this a comparison in both directions. A file key missing here would get
        // no conversion case and go unchecked; a key found only here would make Get throw in the
        // conversion test.
        Assert.Equal(MeantText.Keys.Order(), LanguageFilesTests.Table(GameLanguage.Khmer).Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Legacy_text_converts_back_to_the_meant_unicode(string key)
    {
        // This table has loaded the Khmer file alone, so a missing key throws instead of falling
        // back to a value from another language.
        var legacy = LanguageFilesTests.Table(GameLanguage.Khmer).Get(key);

        // Unicode Khmer starts at U+1780, far above U+00FF, so this catches text pasted into the
        // file without being turned into its legacy form. The message names the key and the
        // character found. An empty value passes this check, having no characters, and is left to
        // the comparison below.
        Assert.All(legacy, c => Assert.True(c <= '\u00FF', $"{key}: legacy text holds only ASCII and Latin-1, found U+{(int)c:X4}"));
        // Comparing code point lists instead of the strings makes a failure readable: two orders
        // that look alike on screen show up as different U+ numbers.
        Assert.Equal(CodePoints(MeantText[key]), CodePoints(LimonConverter.ToUnicode(legacy)));
    }

    /// <summary>
    /// Pins the raw legacy spelling of a few entries. The conversion test looks only at the Unicode
    /// result, so it would not notice a different spelling that converted to the same text. For
    /// example, "k" is the stored form of the answer letter whose meant text is U+1780.
    /// </summary>
    [Theory]
    [InlineData("MIX", "bTcMruH")]
    [InlineData("MODERN", "bTsm½y")]
    [InlineData("OLD", "bTburaN")]
    [InlineData("A", "k")]
    [InlineData("D", "X")]
    public void Song_categories_and_answer_letters_match_the_legacy_labels_shown_elsewhere(string key, string legacy)
    {
        Assert.Equal(legacy, LanguageFilesTests.Table(GameLanguage.Khmer).Get(key));
    }

    /// <summary>
    /// Lists each UTF-16 unit in hexadecimal, so "កខ" gives "U+1780 U+1781" and an empty text gives
    /// an empty string. One unit equals one code point here because Khmer lies within the range
    /// that needs no surrogate pairs.
    /// </summary>
    private static string CodePoints(string text) => string.Join(' ', text.Select(c => $"U+{(int)c:X4}"));
}
