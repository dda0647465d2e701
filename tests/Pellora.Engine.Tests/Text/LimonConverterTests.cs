using Pellora.Engine.Text;

namespace Pellora.Engine.Tests.Text;

public class LimonConverterTests
{
    /// <summary>The system's own legacy strings, answer letters and digit forms, with the code points they must give.</summary>
    public static TheoryData<string, string> SystemStrings => new()
    {
        { "kMritTI{0}", "U+1780 U+17C6 U+179A U+17B7 U+178F U+1791 U+17B8 U+007B U+0030 U+007D" }, // level {0}
        { "GñkQñHehIy", "U+17A2 U+17D2 U+1793 U+1780 U+1788 U+17D2 U+1793 U+17C7 U+17A0 U+17BE U+1799" }, // you won
        { "Gñkcaj;ehIy", "U+17A2 U+17D2 U+1793 U+1780 U+1785 U+17B6 U+1789 U+17CB U+17A0 U+17BE U+1799" }, // you lost
        { "esµIrKña", "U+179F U+17D2 U+1798 U+17BE U+179A U+1782 U+17D2 U+1793 U+17B6" }, // draw
        { "bTcMruH", "U+1794 U+1791 U+1785 U+17C6 U+179A U+17BB U+17C7" }, // mixed songs
        { "bTsm½y", "U+1794 U+1791 U+179F U+1798 U+17D0 U+1799" }, // modern songs
        { "bTburaN", "U+1794 U+1791 U+1794 U+17BB U+179A U+17B6 U+178E" }, // old songs
        { "CMrabla\nsMNagl¥", "U+1787 U+17C6 U+179A U+17B6 U+1794 U+179B U+17B6 LF U+179F U+17C6 U+178E U+17B6 U+1784 U+179B U+17D2 U+17A2" }, // goodbye / good luck
        {
            "eRCIserIs {0} RbFanbTy:agtic EdlGñkcUlcitþ",
            "U+1787 U+17D2 U+179A U+17BE U+179F U+179A U+17BE U+179F U+0020 U+007B U+0030 U+007D U+0020 U+1794 U+17D2 U+179A U+1792 U+17B6 U+1793 U+1794 U+1791 U+1799 U+17C9 U+17B6 U+1784 U+178F U+17B7 U+1785 U+0020 U+178A U+17C2 U+179B U+17A2 U+17D2 U+1793 U+1780 U+1785 U+17BC U+179B U+1785 U+17B7 U+178F U+17D2 U+178F"
        }, // choose at least {0} topics that you like
        { "Qb;cUlcitþ", "U+1788 U+1794 U+17CB U+1785 U+17BC U+179B U+1785 U+17B7 U+178F U+17D2 U+178F" }, // stop liking
        { "cUlcitþ", "U+1785 U+17BC U+179B U+1785 U+17B7 U+178F U+17D2 U+178F" }, // like
        { "Gñk)anQñH", "U+17A2 U+17D2 U+1793 U+1780 U+1794 U+17B6 U+1793 U+1788 U+17D2 U+1793 U+17C7" }, // you won
        { "Gñk)ancaj;", "U+17A2 U+17D2 U+1793 U+1780 U+1794 U+17B6 U+1793 U+1785 U+17B6 U+1789 U+17CB" }, // you lost
        { "esµIKña", "U+179F U+17D2 U+1798 U+17BE U+1782 U+17D2 U+1793 U+17B6" }, // draw
        { "Cab;elx", "U+1787 U+17B6 U+1794 U+17CB U+179B U+17C1 U+1781" }, // ranked number …
        { "xag", "U+1781 U+17B6 U+1784" }, // … place
        { "kMrit{0}", "U+1780 U+17C6 U+179A U+17B7 U+178F U+007B U+0030 U+007D" }, // level {0}
        { "kMBUlGñkeqøIy", "U+1780 U+17C6 U+1796 U+17BC U+179B U+17A2 U+17D2 U+1793 U+1780 U+1786 U+17D2 U+179B U+17BE U+1799" }, // top answerer
        {
            "Gt;Tan;manGñkyk)ancMNat;fñak;eT",
            "U+17A2 U+178F U+17CB U+1791 U+17B6 U+1793 U+17CB U+1798 U+17B6 U+1793 U+17A2 U+17D2 U+1793 U+1780 U+1799 U+1780 U+1794 U+17B6 U+1793 U+1785 U+17C6 U+178E U+17B6 U+178F U+17CB U+1790 U+17D2 U+1793 U+17B6 U+1780 U+17CB U+1791 U+17C1"
        }, // nobody has a rank yet
        { "k", "U+1780" }, // answer letters
        { "x", "U+1781" },
        { "K", "U+1782" },
        { "X", "U+1783" },
        { "0", "U+17E0" }, // the app's digits: Khmer zero, European 1-9, comma for the decimal point
        { "!", "U+0031" },
        { "@", "U+0032" },
        { "#", "U+0033" },
        { "$", "U+0034" },
        { "%", "U+0035" },
        { "^", "U+0036" },
        { "&", "U+0037" },
        { "*", "U+0038" },
        { "(", "U+0039" },
        { "/", "U+002C" },
        { "kMritTI!0", "U+1780 U+17C6 U+179A U+17B7 U+178F U+1791 U+17B8 U+0031 U+17E0" }, // level 10 as the app draws it
        { "eBa", "U+1796 U+17C4" },
        { "eso", "U+179F U+17C0" },
    };

    [Theory]
    [MemberData(nameof(SystemStrings))]
    public void ConvertsTheSystemsOwnStrings(string limon, string expectedCodePoints) =>
        Assert.Equal(expectedCodePoints, KhmerCodePoints.Of(LimonConverter.ToUnicode(limon)));

    [Theory]
    [InlineData("®sþI", "ស្ត្រី")] // coeng RO after the other subscript, whichever RO shape was typed
    [InlineData("RsþI", "ស្ត្រី")]
    [InlineData("eRCI", "ជ្រើ")] // e and R before the base in either order
    [InlineData("ReCI", "ជ្រើ")]
    [InlineData("eKRbELgKña", "គេប្រឡែងគ្នា")] // a pre-base vowel or RO after a base starts the next cluster
    [InlineData("EdlGñk", "ដែលអ្នក")]
    [InlineData("kMu", "កុំ")] // signs follow the vowel whatever the typed order
    [InlineData("kuM", "កុំ")]
    [InlineData("rbMa", "របាំ")]
    [InlineData("caj;", "ចាញ់")] // a sign stays on the consonant it was typed after
    [InlineData("bUBa\u2019", "បូព៌ា")] // robat right after its base
    [InlineData("ebA", "បៅ")] // split vowels: the e merges with its right part
    [InlineData("esO", "សឿ")]
    [InlineData("eTaH", "ទោះ")]
    [InlineData("elH", "លេះ")]
    [InlineData("eKÍ", "គើ")]
    [InlineData("Ek", "កែ")]
    [InlineData("ék", "កៃ")]
    [InlineData("suI", "ស៊ី")] // ុ under an upper vowel is the shifter: TRIISAP on ស ហ អ, MUUSIKATOAN elsewhere
    [InlineData("buI", "ប៉ី")]
    [InlineData("esuIb", "ស៊ើប")]
    [InlineData("nSuI", "ន្ស៊ី")]
    [InlineData("mu½y", "ម៉័យ")]
    [InlineData("s:I", "ស៉ី")] // a shifter typed as itself is kept
    [InlineData("b:uEnþ", "ប៉ុន្តែ")] // ុ without an upper vowel is a real ុ
    [InlineData("bBa©Úl", "បញ្ចូល")] // PO + AA over a subscript is NYO
    [InlineData("bBaØa", "បញ្ញា")]
    [InlineData("kBaJa", "កញ្ញា")]
    [InlineData("Büa", "ព្យា")] // … except over the subscripts that really occur under PO
    [InlineData("B©a", "ព្ចា")] // … and an AA typed after the subscript is a real AA
    [InlineData("eBa©a", "ញ្ចោ")] // the NYO takes the first AA, the split vowel the second
    [InlineData("ak", "ាក")] // a mark with nothing before it does not jump onto the next consonant
    [InlineData("k a", "ក ា")]
    public void ReordersVisualClustersIntoLogicalOrder(string limon, string expected) =>
        Assert.Equal(KhmerCodePoints.Of(expected), KhmerCodePoints.Of(LimonConverter.ToUnicode(limon)));

    [Theory]
    [InlineData("´", "ខ្ញុំ")]
    [InlineData("[", "ឱ្យ")]
    [InlineData("k×", "កិ៍")]
    [InlineData("b£", "ឫ")]
    [InlineData("B£", "ឭ")]
    [InlineData("b¤", "ឬ")]
    [InlineData("B¤", "ឮ")]
    [InlineData("B§", "ឰ")]
    [InlineData("]_", "ឳ")]
    [InlineData("]u", "ឩ")]
    [InlineData("]\u2018", "ឨ")]
    [InlineData("]\u0091", "ឨ")]
    [InlineData(".l.", "។ល។")]
    [InlineData("k ³", "ក\u00A0៖")]
    [InlineData("k³", "កៈ")]
    public void ReadsWordGlyphsAndCodePairsAsOneUnit(string limon, string expected) =>
        Assert.Equal(KhmerCodePoints.Of(expected), KhmerCodePoints.Of(LimonConverter.ToUnicode(limon)));

    [Theory]
    [InlineData("", "")]
    [InlineData("{0}", "{0}")] // placeholders survive, although { 0 } are “ ០ ” on their own
    [InlineData("kMrit{12}", "កំរិត{12}")]
    [InlineData("{0:N2}k", "{0:N2}ក")]
    [InlineData("e{0}k", "េ{0}ក")] // … and they end the cluster
    [InlineData("{x}", "“ខ”")]
    [InlineData("{0", "“០")]
    [InlineData("{}", "“”")]
    [InlineData("e\nk", "េ\nក")] // line breaks end a cluster and pass through
    [InlineData("k\r\na", "ក\r\nា")]
    [InlineData("\\", "ឥ")] // a backslash is QI, not an escape
    [InlineData("s\u2018a", "ស៊ា")] // TRIISAP and ROBAT in their cp1252 and Latin-1 forms
    [InlineData("s\u0091a", "ស៊ា")]
    [InlineData("Ba\u0092", "ព៌ា")]
    [InlineData("esμI", "ស្មើ")] // µ after compatibility normalisation
    [InlineData("kÀu", "កÀុ")] // unknown characters pass through and end the cluster
    [InlineData("eÀk", "េÀក")]
    [InlineData("kកa", "កកា")]
    [InlineData("\"'~", "\"'~")]
    public void HandlesInputAroundTheKhmerText(string limon, string expected) =>
        Assert.Equal(KhmerCodePoints.Of(expected), KhmerCodePoints.Of(LimonConverter.ToUnicode(limon)));

    [Fact]
    public void LongTextIsConvertedWhole()
    {
        var limon = string.Concat(Enumerable.Repeat("eRCIserIs {0} ", 200));
        var expected = string.Concat(Enumerable.Repeat("ជ្រើសរើស {0} ", 200));

        Assert.Equal(expected, LimonConverter.ToUnicode(limon));
    }

    [Fact]
    public void RejectsNull()
    {
        Assert.Throws<ArgumentNullException>(() => LimonConverter.ToUnicode(null!));
        Assert.Throws<ArgumentNullException>(() => LimonConverter.FromUnicode(null!));
    }
}
