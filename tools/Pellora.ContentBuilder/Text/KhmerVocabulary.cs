namespace Pellora.ContentBuilder;

/// <summary>
/// Everyday Khmer words (Unicode, logical order) that the invented song titles are made of: a subject
/// and a phrase that colours it, as in "rain at night" or "my village".
/// </summary>
internal static class KhmerVocabulary
{
    public static readonly IReadOnlyList<string> Subjects =
    [
        "ស្នេហា",   // love
        "ភ្លៀង",    // rain
        "ព្រះចន្ទ",  // moon
        "ទន្លេ",    // river
        "បេះដូង",   // heart
        "រាត្រី",    // night
        "ភូមិ",     // village
        "វាលស្រែ",  // rice field
        "មេគង្គ",   // Mekong
        "ផ្កា",     // flower
        "ផ្កាយ",    // star
        "ខ្យល់",    // wind
        "សមុទ្រ",   // sea
        "ភ្នំ",      // mountain
        "ផ្លូវ",     // road
        "ទូក",      // boat
        "ផ្កាឈូក",  // lotus
        "ពន្លឺ",     // light
    ];

    public static readonly IReadOnlyList<string> Phrases =
    [
        "ពេលយប់",      // at night
        "ពេលល្ងាច",     // in the evening
        "ពេលព្រឹក",     // in the morning
        "ស្រុកខ្មែរ",    // of the Khmer land
        "របស់ខ្ញុំ",     // my
        "ដំបូង",        // first
        "ឆ្ងាយ",        // far away
        "ស្ងាត់",        // quiet
        "ថ្មី",          // new
        "មាស",         // golden
        "អើយ",         // oh, (calling out)
        "នឹកអូន",       // missing you
        "ចាំបង",        // waiting for you
        "ស្រស់",        // fresh
        "ត្រជាក់",       // cool
        "កំសត់",        // sorrowful
        "ក្នុងចិត្ត",     // in the heart
        "រដូវវស្សា",     // of the rainy season
    ];

    /// <summary>A short question text for some questions; most leave the clip to speak for itself.</summary>
    public const string WhatIsThisSong = "តើបទនេះឈ្មោះអ្វី";

    public const string ModernSongs = "បទសម័យ";
    public const string OldSongs = "បទបុរាណ";
    public const string LoveSongs = "ចម្រៀងស្នេហា";
    public const string DanceSongs = "ចម្រៀងរាំវង់";
    public const string ChildrenSongs = "ចម្រៀងកុមារ";
    public const string WeddingMusic = "ភ្លេងការ";

    /// <summary>The new-version notice; the escaped line break is turned into a real one by the game.</summary>
    public const string NewVersionNotice = "មានកំណែថ្មី\\nសូមធ្វើបច្ចុប្បន្នភាព";
}
