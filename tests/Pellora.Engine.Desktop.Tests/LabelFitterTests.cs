/*
 * Checks how LabelFitter makes a label's text fit a box of given width and height, and how it
 * splits rich text into spans. Each fitting test wraps a new layouter in a fitter, calls Fit, and
 * reads the chosen font size and the resulting layout. Shrink changes the size, Ellipsis cuts the
 * text.
 */
using Pellora.Engine.Desktop.Rendering;
using Pellora.Engine.Desktop.Text;
using Pellora.Engine.UI;

namespace Pellora.Engine.Desktop.Tests;

public class LabelFitterTests
{
    private const string Long = "Choose at least three topics that you like and we will find songs for you";

    [Fact]
    public void ShrinkLowersTheSizeUntilTheTextFitsButNotBelowAThird()
    {
        var fitter = new LabelFitter(TestFonts.NewLayouter());
        var label = new Label { Text = Long, FontSize = 80, Overflow = TextOverflow.Shrink };

        var fitted = fitter.Fit(label, 600, 200);
        // A box of 100 by 20 is too small even at the lowest size, so shrinking stops at 80 / 3,
        // about 26.667, whether the text fits or not.
        var hopeless = fitter.Fit(label, 100, 20);

        Assert.True(fitted.FontSize < 80);
        // The extra half unit leaves room for rounding in the measured height.
        Assert.True(TextPainter.BlockHeight(fitted.Layout, 1) <= 200.5f);
        Assert.Equal(80 / 3f, hopeless.FontSize, 3);
    }

    [Fact]
    public void EllipsisKeepsTheLinesThatFitAndEndsTheLastWithAnEllipsis()
    {
        var fitter = new LabelFitter(TestFonts.NewLayouter());
        var label = new Label { Text = Long, FontSize = 50, Overflow = TextOverflow.Ellipsis };
        // Measured with the label's own font, size and width, so that 2.2 line heights below leave
        // room for two lines but not for a third.
        var oneLine = fitter.Layouter.Layout(Long, label.FontPath, 50, 600).LineHeight;

        var fitted = fitter.Fit(label, 600, oneLine * 2.2f);

        Assert.Equal(2, fitted.Layout.Lines.Count);
        Assert.EndsWith("\u2026", fitted.Layout.Text);
        // Drops the ellipsis and any space before it; what remains must be an unchanged beginning
        // of the source text.
        Assert.StartsWith(fitted.Layout.Text[..^1].TrimEnd(), Long);
    }

    [Fact]
    public void EllipsisOfLegacyTextCutsTheConvertedTextWithoutConvertingItTwice()
    {
        var fitter = new LabelFitter(TestFonts.NewLayouter());
        // With wrapping off the text stays on one line, so the width of 400 forces the cut and not
        // the height.
        var label = new Label { Text = "kMBUlGñkeqøIy kMBUlGñkeqøIy kMBUlGñkeqøIy", FontPath = "Fonts/lmnr1", FontSize = 60, Wrap = false, Overflow = TextOverflow.Ellipsis };

        var fitted = fitter.Fit(label, 400, 200);

        // The expected beginning is Unicode Khmer while the label holds legacy text, so the layout
        // must carry the converted form.
        Assert.StartsWith("កំពូល", fitted.Layout.Text);
        Assert.EndsWith("\u2026", fitted.Layout.Text);
        Assert.True(fitted.Layout.Width <= 400.5f);
    }

    [Fact]
    public void TextThatFitsIsLeftAlone()
    {
        var fitter = new LabelFitter(TestFonts.NewLayouter());
        var label = new Label { Text = "Play", FontSize = 60, Overflow = TextOverflow.Shrink };

        var fitted = fitter.Fit(label, 600, 200);

        // Shrink only ever lowers the size: a short word in a roomy box is not enlarged to fill
        // it.
        Assert.Equal(60, fitted.FontSize);
        Assert.Equal("Play", fitted.Layout.Text);
    }

    [Fact]
    public void RichTextTagsBecomeColouredSpansAndLineBreaks()
    {
        var label = new Label { Text = "Score <color=#FF0000>10</color>\nnext" };

        var spans = LabelFitter.Spans(label);

        // Text outside a tag has no colour of its own, FF0000 becomes (1, 0, 0) because 255 / 255
        // is 1, and the line break is a span by itself.
        Assert.Equal(
            [new StyledSpan("Score ", null), new StyledSpan("10", new Color(1, 0, 0)), new StyledSpan("\n", null), new StyledSpan("next", null)],
            spans);
        // With RichText off the tags and the line break stay in one span as plain characters.
        Assert.Equal([new StyledSpan(label.Text, null)], LabelFitter.Spans(new Label { Text = label.Text, RichText = false }));
    }
}
