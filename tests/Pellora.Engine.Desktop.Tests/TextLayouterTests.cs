/*
 * Checks how text becomes positioned lines: which font face draws each run, where lines may break,
 * how Khmer clusters are shaped, and what is cached. The tests ask a TextLayouter for a layout and
 * inspect its lines and their runs; a line's Start and Length index into the layout's own Text,
 * from which the tests cut the line's characters. An infinite width turns wrapping off, so several
 * tests measure a text that way first and derive a narrower box from the result. Fonts are shared
 * by the tests, while each test makes its own layouter, so cache counts start from zero.
 */
using Pellora.Engine.Desktop.Text;
using Pellora.Engine.Text;

namespace Pellora.Engine.Desktop.Tests;

public class TextLayouterTests
{
    /// <summary>
    /// Words are parted by exactly one space, which lets the wrapping test rebuild the sentence by
    /// joining trimmed lines with single spaces.
    /// </summary>
    private const string Sentence = "The quick brown fox jumps over the lazy dog again and again";

    [Fact]
    public void KhmerRunsUseTheKhmerFaceAndDigitsTheLatinFace()
    {
        var layouter = TestFonts.NewLayouter();

        var layout = layouter.Layout("កម្រិតទី12", "Fonts/NotoSansKhmer-Regular", 60, float.PositiveInfinity);

        // The Khmer font is requested for the whole text, yet the digits form a second run with
        // the Latin face, still on the same line.
        var runs = Assert.Single(layout.Lines).Runs;
        Assert.Equal(["NotoSansKhmer-Regular.ttf", "NotoSans-Regular.ttf"], runs.Select(r => r.Face.Name));
        Assert.Equal(["កម្រិតទី", "12"], runs.Select(r => r.Text));

        // Glyph 0 is the missing-glyph box: every character found a face that draws it.
        Assert.DoesNotContain(runs.SelectMany(r => r.Glyphs), g => g == 0);
    }

    [Fact]
    public void SubscriptsAndPreBaseVowelsTakeTheirKhmerForms()
    {
        var layouter = TestFonts.NewLayouter();
        // Taking the first run of the first line is enough, as these texts are Khmer only and
        // never wrap.
        ushort[] Glyphs(string text) => layouter.Layout(text, "Fonts/NotoSansKhmer-Regular", 60, float.PositiveInfinity).Lines[0].Runs[0].Glyphs;
        var ta = Glyphs("ត").Single();
        var ha = Glyphs("ហ").Single();

        // ស្ត: the coeng sign is no glyph of its own, and ត turns into its subscript form.
        var coeng = Glyphs("ស្ត");
        // Three characters in memory, ស, the coeng sign and ត, give two glyphs.
        Assert.Equal(2, coeng.Length);
        Assert.NotEqual(ta, coeng[1]);

        // ហើ: the vowel's pre-base part is drawn first, left of the consonant it follows in memory.
        var preBase = Glyphs("ហើ");
        Assert.NotEqual(ha, preBase[0]);
        Assert.Contains(ha, preBase.Skip(1));
    }

    [Fact]
    public void EnglishWrapsAtSpacesWithinTheWidth()
    {
        var layouter = TestFonts.NewLayouter();

        var layout = layouter.Layout(Sentence, "Fonts/NotoSans-Regular", 40, 400);

        Assert.True(layout.Lines.Count > 2);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= 400, $"line of {line.Width}"));
        // A line keeps the space it was broken after, so the text is trimmed before it is
        // compared.
        var lineTexts = layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length).Trim()).ToArray();
        Assert.Equal(Sentence, string.Join(" ", lineTexts));
        Assert.All(lineTexts, t => Assert.DoesNotContain("  ", t));
    }

    [Fact]
    public void KhmerStillWrapsAtTheZeroWidthSpacesAWriterPutIn()
    {
        var layouter = TestFonts.NewLayouter();
        string[] words = ["ជ្រើសរើស", "ប្រធានបទ", "ដែល", "ចូលចិត្ត", "កំពូល", "អ្នក"];
        var text = string.Join("\u200B", words);
        var oneLine = layouter.Layout(text, "Fonts/NotoSansKhmer-Regular", 50, float.PositiveInfinity);

        // Two lines of this width hold at most 2 / 2.5 = 80% of the text, so at least three are
        // needed.
        var layout = layouter.Layout(text, "Fonts/NotoSansKhmer-Regular", 50, oneLine.Width / 2.5f);

        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines)
        {
            // The separator stays at the end of the line it breaks. Splitting at the remaining
            // ones must give whole words from the list, which fails if a word was cut.
            var lineText = layout.Text.Substring(line.Start, line.Length).TrimEnd('\u200B');
            Assert.All(lineText.Split('\u200B'), word => Assert.Contains(word, words));
        }
    }

    /// <summary>Real sentences of the game, written without spaces, and the words a reader sees in them.</summary>
    public static TheoryData<string, string[]> KhmerSentences => new()
    {
        { "សូមជួយវាយតម្លៃកម្មវិធីនេះផង", ["សូម", "ជួយ", "វាយតម្លៃ", "កម្មវិធី", "នេះ", "ផង"] },
        { "តើអ្នកពិតជាចង់ចាកចេញពីកម្មវិធីមែនទេ?", ["តើ", "អ្នក", "ពិតជា", "ចង់", "ចាកចេញ", "ពី", "កម្មវិធី", "មែនទេ?"] },
        { "មើលវីដេអូដើម្បីទទួលបានកាក់បន្ថែមសម្រាប់គណនីរបស់អ្នក!", ["មើល", "វីដេអូ", "ដើម្បី", "ទទួល", "បាន", "កាក់", "បន្ថែម", "សម្រាប់", "គណនី", "របស់", "អ្នក!"] },
        { "អ្នកត្រូវមានយ៉ាងតិចម្ភៃកាក់ដើម្បីដាក់ប្រកួត។", ["អ្នក", "ត្រូវ", "មាន", "យ៉ាងតិច", "ម្ភៃ", "កាក់", "ដើម្បី", "ដាក់", "ប្រកួត។"] },
    };

    [Theory]
    [MemberData(nameof(KhmerSentences))]
    public void KhmerWithoutSpacesBreaksBetweenDictionaryWordsOnly(string sentence, string[] words)
    {
        Assert.True(LineBreaks.IcuAvailable, "ICU (libicu) is needed to find Khmer word ends");
        // Adds up the word lengths to get the position just after each word: words of 3, 3 and 8
        // characters end at 3, 6 and 14. The last entry is the length of the sentence.
        var ends = new List<int>();
        var at = 0;
        foreach (var word in words)
        {
            at += word.Length;
            ends.Add(at);
        }

        // By code points: every place a line may end is the end of a whole word.
        Assert.Equal(ends, LineBreaks.Find(sentence));

        // Laid out ever narrower, each line is whole words, and together the lines are the sentence.
        var layouter = TestFonts.NewLayouter();
        // The unwrapped width is the measure for the boxes below; each share is under 1, so the
        // sentence cannot stay on one line.
        var full = layouter.Layout(sentence, "Fonts/NotoSansKhmer-Regular", 50, float.PositiveInfinity).Width;
        foreach (var share in new[] { 0.8f, 0.6f, 0.45f, 0.3f })
        {
            var layout = layouter.Layout(sentence, "Fonts/NotoSansKhmer-Regular", 50, full * share);
            Assert.True(layout.Lines.Count > 1);
            // A line's end is Start plus Length, in the same units as the list of word ends, so a
            // line that stops inside a word is caught.
            Assert.All(layout.Lines, line => Assert.Contains(line.Start + line.Length, ends));
            Assert.Equal(sentence, string.Concat(layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length))));
        }
    }

    [Fact]
    public void LatinTextStillBreaksAfterItsSpaces()
    {
        // A break position comes after the space, so "Watch " ends at 6 and "a " at 8. The end of
        // the text, 32, counts as a break too.
        Assert.Equal([6, 8, 14, 17, 21, 26, 32], LineBreaks.Find("Watch a video to get more coins."));

        var breaks = new List<int>();
        // The plain space rule adds its positions to the caller's list and follows the same
        // convention, ending with the text length 13.
        LineBreaks.BySpaces("Watch a video", breaks);
        Assert.Equal([6, 8, 13], breaks);
    }

    [Fact]
    public void AWordWiderThanTheBoxIsCutBetweenClustersNotInsideOne()
    {
        var layouter = TestFonts.NewLayouter();
        // Eight copies of a six-character cluster, so a right cut can fall only at a multiple of
        // six.
        var word = string.Concat(Enumerable.Repeat("ស្ត្រី", 8));

        var layout = layouter.Layout(word, "Fonts/NotoSansKhmer-Regular", 60, 200);

        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= 200, $"line of {line.Width}"));

        // Every line starts with ស: a subscript or vowel never leaves the consonant it hangs on.
        Assert.All(layout.Lines, line => Assert.Equal('ស', layout.Text[line.Start]));
        Assert.Equal(word, string.Concat(layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length))));
    }

    [Fact]
    public void AFullStopThatNoLongerFitsTakesTheLastSyllableWithItToTheNextLine()
    {
        var layouter = TestFonts.NewLayouter();
        const string sentence = "អ្នកត្រូវមានយ៉ាងតិចម្ភៃកាក់ដើម្បីដាក់ប្រកួត";
        var withoutStop = layouter.Layout(sentence, "Fonts/NotoSansKhmer-Regular", 50, float.PositiveInfinity);

        // Everything but the stop fits on the first line.
        var layout = layouter.Layout(sentence + "។", "Fonts/NotoSansKhmer-Regular", 50, withoutStop.Width + 1);

        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Lines[1].Length > 1, "the stop does not stand alone");
        Assert.All(layout.Lines, line => Assert.NotEqual('។', layout.Text[line.Start]));
        Assert.Equal(sentence + "។", string.Concat(layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length))));
    }

    [Fact]
    public void LineBreaksStartNewLinesAndKeepEmptyOnes()
    {
        var layouter = TestFonts.NewLayouter();

        var layout = layouter.Layout("one\n\nthree\r\nfour", "Fonts/NotoSans-Regular", 40, float.PositiveInfinity);

        // Two line feeds in a row leave an empty line between them, and a carriage return with its
        // line feed counts as one break, not two.
        Assert.Equal(4, layout.Lines.Count);
        Assert.Equal(0, layout.Lines[1].Width);
        // The empty line has no width but takes a full line height, so the total is four; the
        // comparison is to three decimals.
        Assert.Equal(4 * layout.LineHeight, layout.Height, 3);
        Assert.True(layout.Lines[3].Baseline > layout.Lines[2].Baseline);
    }

    [Fact]
    public void LegacyFontTextIsConvertedOnceAndShapedAsUnicodeKhmer()
    {
        var calls = 0;
        // The layouter takes the converter from outside, which lets the test count the
        // conversions.
        var layouter = new TextLayouter(TestFonts.Library, limon =>
        {
            Interlocked.Increment(ref calls);
            return LimonConverter.ToUnicode(limon);
        });

        var small = layouter.Layout("GñkQñHehIy", "Fonts/lmnr1", 40, float.PositiveInfinity);
        var large = layouter.Layout("GñkQñHehIy", "Fonts/lmnr1", 80, float.PositiveInfinity);
        var english = layouter.Layout("GñkQñHehIy", "Fonts/NotoSans-Regular", 40, float.PositiveInfinity);

        Assert.Equal("អ្នកឈ្នះហើយ", small.Text);
        Assert.Equal(small.Text, large.Text);
        // Three layouts, one conversion: the second size reuses the converted text, and the Latin
        // font never asks for it.
        Assert.Equal(1, calls);
        Assert.All(small.Lines[0].Runs, r => Assert.Equal("NotoSansKhmer-Regular.ttf", r.Face.Name));

        // The same characters in a font without the flag are plain Latin text.
        Assert.Equal("GñkQñHehIy", english.Text);
    }

    [Fact]
    public void RichTextColoursSplitRunsAtTheTags()
    {
        var layouter = TestFonts.NewLayouter();
        var gold = Color.FromBytes(255, 213, 74);

        var layout = layouter.Layout(
            [new StyledSpan("Score ", null), new StyledSpan("1250", gold), new StyledSpan(" points", null)],
            "Fonts/NotoSans-Bold",
            40,
            float.PositiveInfinity);

        var runs = layout.Lines[0].Runs;
        Assert.Equal(["Score ", "1250", " points"], runs.Select(r => r.Text));
        Assert.Equal([null, gold, null], runs.Select(r => r.Color));
        // Glyph positions are measured along the line, not from the start of their run, so runs
        // can be compared directly.
        Assert.True(runs[1].Positions[0].X > runs[0].Positions[^1].X, "the coloured run continues where the plain one ended");
    }

    [Fact]
    public void LayoutsAreCachedPerTextFontSizeAndWidth()
    {
        var layouter = TestFonts.NewLayouter();

        var first = layouter.Layout(Sentence, "Fonts/NotoSans-Regular", 40, 400);

        Assert.Same(first, layouter.Layout(Sentence, "Fonts/NotoSans-Regular", 40, 400));
        Assert.NotSame(first, layouter.Layout(Sentence, "Fonts/NotoSans-Regular", 40, 500));
        Assert.NotSame(first, layouter.Layout(Sentence, "Fonts/NotoSans-Regular", 41, 400));
        Assert.NotSame(first, layouter.Layout(Sentence, "Fonts/NotoSans-Bold", 40, 400));
        // Four entries: the first layout, then one each for the new width, size and font. The
        // repeated call added none.
        Assert.Equal(4, layouter.CachedLayouts);
    }

    [Fact]
    public void TheMeasurerReportsWhatTheLayoutDraws()
    {
        var layouter = TestFonts.NewLayouter();
        var measurer = new SkiaTextMeasurer(layouter);

        var measured = measurer.Measure(Sentence, "Fonts/NotoSans-Regular", 40, 400);
        var layout = layouter.Layout(Sentence, "Fonts/NotoSans-Regular", 40, 400);

        // The comparison is exact, because a box sized from the measurement has to hold the very
        // lines that are drawn.
        Assert.Equal(new Pellora.Engine.UI.TextMeasurement(layout.Width, layout.Height, layout.Lines.Count), measured);
        Assert.True(measurer.Measure("W", "Fonts/NotoSans-Regular", 80, float.PositiveInfinity).Width >
                    measurer.Measure("W", "Fonts/NotoSans-Regular", 40, float.PositiveInfinity).Width);
    }
}
