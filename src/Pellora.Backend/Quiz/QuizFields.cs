/*
 * Turns form text into bounded integers and id lists, reporting bad input by returning false
 * instead of throwing, and wraps a message as the 400 answer for it.
 */
using System.Globalization;

namespace Pellora.Backend.Quiz;

/// <summary>Reading the texts of a form as the numbers and lists the operations take.</summary>
internal static class QuizFields
{
    public static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>"3,7,12" → 3, 7, 12; an empty text is the empty list.</summary>
    public static bool TryIds(string text, out IReadOnlyList<int> ids)
    {
        // Set before any check, so a failing return leaves the caller an empty list, never a
        // partly filled one.
        ids = [];
        if (text.Length == 0)
        {
            return true;
        }

        var parts = text.Split(',');
        if (parts.Length > 100)
        {
            return false;
        }

        var list = new List<int>(parts.Length);
        foreach (var part in parts)
        {
            // NumberStyles.None takes digits only: "3, 7", "+3" and "3," all fail, the last on its
            // empty second part.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            {
                return false;
            }

            list.Add(id);
        }

        ids = list;
        return true;
    }

    public static QuizAnswer Invalid(string message) => QuizAnswer.Refuse(StatusCodes.Status400BadRequest, message);
}
