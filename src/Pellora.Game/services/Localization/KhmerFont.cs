namespace Pellora;

/// <summary>The legacy Khmer fonts (drawn from legacy-encoded text); see <see cref="FontPaths"/>.</summary>
public enum KhmerFont
{
    LIMON_F3 = 0,
    LIMON_R1 = 1,
    LIMON_F2 = 2,
    LIMON_F6 = 3,
}
