namespace Pellora;

/// <summary>Western digits as the legacy Khmer fonts draw Khmer digits.</summary>
public static class VYXKhmerUtils
{
    /// <summary>One character through the digit table; anything else is returned unchanged.</summary>
    public static char GetKhmerCharLimon(char c) => c switch
    {
        '1' => '!',
        '2' => '@',
        '3' => '#',
        '4' => '$',
        '5' => '%',
        '6' => '^',
        '7' => '&',
        '8' => '*',
        '9' => '(',
        '.' => '/',
        _ => c,
    };

    /// <summary>The text with every character mapped by <see cref="GetKhmerCharLimon"/>.</summary>
    public static string GetKhmerNumLimon(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        return string.Create(text.Length, text, static (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
            {
                span[i] = GetKhmerCharLimon(source[i]);
            }
        });
    }
}
