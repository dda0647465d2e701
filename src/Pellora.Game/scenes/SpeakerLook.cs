using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>How a board dresses its spinning record (canvas pixels).</summary>
/// <param name="Size">The record's width and height.</param>
/// <param name="Top">Its top edge below the board's.</param>
/// <param name="Grooves">How many grooves ring it.</param>
/// <param name="MarkTop">The turning mark's distance from the record's top edge.</param>
/// <param name="MarkSize">The turning mark's width and height.</param>
/// <param name="LabelSize">The round label in its middle.</param>
/// <param name="LabelFill">The label's colours.</param>
/// <param name="IconSize">The speaker icon on the label.</param>
/// <param name="IconColour">The speaker icon's colour.</param>
internal readonly record struct SpeakerLook(float Size, float Top, int Grooves, float MarkTop, float MarkSize, float LabelSize,
    ColorGradient LabelFill, float IconSize, Color IconColour);
