using Pellora.Engine.Text;

namespace Pellora.Engine.Tests.Text;

public class LimonFromUnicodeTests
{
    [Theory]
    [InlineData("កំរិតទី{0}", "kMritTI{0}")]
    [InlineData("អ្នកឈ្នះហើយ", "GñkQñHehIy")]
    [InlineData("ស្មើរគ្នា", "esµIrKña")]
    [InlineData("ជ្រើសរើស {0} ប្រធានបទយ៉ាងតិច ដែលអ្នកចូលចិត្ត", "eRCIserIs {0} RbFanbTy:agtic EdlGñkcUlcitþ")]
    [InlineData("អ្នកបានឈ្នះ", "GñkbanQñH")] // plain BA, not the shape that joins ា
    [InlineData("ស្ត្រី", "RsþI")]
    [InlineData("បញ្ញា", "bBaØa")] // NYO with a subscript is drawn PO + AA
    [InlineData("ញ្យ", "jü")] // … but PO + AA over YO would read back as ព្យា
    [InlineData("ស៊ើប", "esuIb")] // a shifter under an upper vowel is typed as the hook
    [InlineData("ន្ស៊ី", "nSuI")]
    [InlineData("ស៉ី", "s:I")] // … unless the reader would pick the other shifter
    [InlineData("យ៉ាង", "y:ag")]
    [InlineData("ម្យ៉ាង", "mü:ag")]
    [InlineData("ម៉្យាង", "mü:ag")] // the shifter is accepted before the subscript too
    [InlineData("ស្រ្តី", "RsþI")] // … and coeng RO before the other subscript
    [InlineData("ខ្ញុំឱ្យ", "´[")]
    [InlineData("ឫស្សី", "b£sSI")]
    [InlineData("ស្ដី", "sþI")] // coeng DA has no glyph of its own
    [InlineData("១០ 10 2.5", "10 !0 @>%")] // no European zero in Limon: it reads back as ០
    [InlineData("“បទ”", "{bT}")]
    [InlineData("សំណួរ\u00A0៖", "sMNYr ³")]
    [InlineData("ជំរាបលា\nសំណាងល្អ", "CMrabla\nsMNagl¥")]
    public void WritesTheVisualOrderTheLegacyScreensExpect(string unicode, string expectedLimon) =>
        Assert.Equal(expectedLimon, LimonConverter.FromUnicode(unicode));

    [Theory]
    [InlineData("ជ្រើសរើស {0} ប្រធានបទយ៉ាងតិច ដែលអ្នកចូលចិត្ត")]
    [InlineData("អត់ទាន់មានអ្នកយកបានចំណាត់ថ្នាក់ទេ")]
    [InlineData("អ្នកឈ្នះហើយ {0:N0}")]
    [InlineData("ស្ត្រី ក្រោយ ព្រះអាទិត្យ")] // coeng RO
    [InlineData("សៀវភៅ គ្រឿង កៅអី ចេះ ពោះ ផ្ទះ ថ្ងៃ ខ្មែរ ស្នេហ៍")] // pre-base and split vowels
    [InlineData("ម្យ៉ាង ប៉ុន្តែ ស៊ើប ន្ស៊ី ម៉ឺន ហ៊ាន ញ៉ាំ សម័យ")] // shifters, with and without upper vowels
    [InlineData("បញ្ចូល បញ្ញា កញ្ញា ព្យាយាម")] // NYO with subscripts next to PO with subscripts
    [InlineData("កុំ របាំ ប្រាំ ធម៌ ចាញ់ ឧបករណ៍ ក្បាល")] // signs and robat
    [InlineData("ខ្ញុំឱ្យ ឲ្យ ឪពុក ឫស្សី ឮ ឥឡូវ")] // word glyphs and independent vowels
    [InlineData("ផ្សេងៗ។ ។ល។ ១០០០៛")]
    [InlineData("០១២៣៤៥៦៧៨៩ 123456789")]
    [InlineData("(ចម្រៀង!) 55% 1,5 + 2 - 3 = ? / “បទ” \"'~")]
    [InlineData("សំណួរ\u00A0៖ ចម្លើយ")]
    [InlineData("ជំរាបលា\nសំណាងល្អ\r\n")]
    public void RoundTripsWordsAndPhrases(string unicode) =>
        Assert.Equal(KhmerCodePoints.Of(unicode), KhmerCodePoints.Of(LimonConverter.ToUnicode(LimonConverter.FromUnicode(unicode))));

    /// <summary>
    /// Every letter alone, every subscript under KA, NYO and PO (the last two are where the legacy
    /// NYO picture can misread), and every vowel and sign on KA.
    /// </summary>
    public static TheoryData<string> Inventory()
    {
        var cases = new TheoryData<string>();
        for (var c = '\u1780'; c <= '\u17B3'; c++)
        {
            if (LimonTable.CodeFor(c) is not null)
            {
                cases.Add(c.ToString());
            }
        }

        for (var consonant = '\u1780'; consonant <= '\u17A2'; consonant++)
        {
            // ្ដ reads back as ្ត; ព្ធ is the code pair of ឰ.
            if (LimonTable.SubscriptCodeFor(consonant) is null || consonant == '\u178A')
            {
                continue;
            }

            cases.Add($"ក\u17D2{consonant}");
            cases.Add($"ញ\u17D2{consonant}ា");
            if (consonant != '\u1792')
            {
                cases.Add($"ព\u17D2{consonant}ា");
            }
        }

        for (var mark = '\u17B6'; mark <= '\u17D3'; mark++)
        {
            if (mark != '\u17D2' && (LimonTable.CodeFor(mark) is not null || mark is '\u17BE' or '\u17C4'))
            {
                cases.Add($"ក{mark}");
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Inventory))]
    public void RoundTripsEveryCharacterLimonCanDraw(string unicode) =>
        Assert.Equal(KhmerCodePoints.Of(unicode), KhmerCodePoints.Of(LimonConverter.ToUnicode(LimonConverter.FromUnicode(unicode))));
}
