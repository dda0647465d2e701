/*
 * Holds the icon outlines as path strings on a 24 by 24 grid, in the command letters of SVG paths,
 * for both this scene and the multiplayer one.
 */
namespace Pellora;

public static partial class InGameSingleModeScene
{
    /// <summary>Icon paths (24 × 24) of the helps and the gift.</summary>
    internal static class Glyphs
    {
        public const string Phone = "M 6.6 2.5 L 9.6 2.5 L 11 7 L 8.8 8.9 C 9.9 11.3 12.7 14.1 15.1 15.2 L 17 13 L 21.5 14.4 L 21.5 17.4 "
            + "C 21.5 19.6 19.6 21.5 17.4 21.3 C 10 20.6 3.4 14 2.7 6.6 C 2.5 4.4 4.4 2.5 6.6 2.5 Z";

        /// <summary>
        /// The heads are circles drawn as one large arc that ends 0.01 short of its start, as from
        /// 12 to 11.99. An arc whose ends coincide would draw nothing. The space that closes a
        /// string piece keeps its last command apart from the next piece.
        /// </summary>
        public const string Audience = "M 12 3 A 3.2 3.2 0 1 1 11.99 3 Z M 5 6 A 2.5 2.5 0 1 1 4.99 6 Z M 19 6 A 2.5 2.5 0 1 1 18.99 6 Z "
            + "M 6.5 20 L 6.5 15 C 6.5 11.5 17.5 11.5 17.5 15 L 17.5 20 Z M 1 19 L 1 15 C 1 12.4 4.6 11.6 6.4 12.6 C 5.4 13.4 5 14.3 5 15.4 L 5 19 Z "
            + "M 23 19 L 23 15 C 23 12.4 19.4 11.6 17.6 12.6 C 18.6 13.4 19 14.3 19 15.4 L 19 19 Z";

        public const string Expert = "M 12 3 L 23 8 L 12 13 L 1 8 Z M 5.5 11 L 5.5 16 C 5.5 18.5 18.5 18.5 18.5 16 L 18.5 11 L 12 14 Z "
            + "M 20.5 9 L 21.5 9 L 21.5 16 L 20.5 16 Z";

        public const string Refresh = "M 12 4 A 8 8 0 0 1 19.4 9 L 22 7.6 L 21 14 L 15.2 11.4 L 17.6 10 A 6 6 0 1 0 17 15.6 L 18.8 17 A 8.4 8.4 0 1 1 12 4 Z";

        /// <summary>
        /// The circle uses the same trick, ending at 12.01.
        /// </summary>
        public const string Half = "M 12 2 A 10 10 0 1 0 12.01 2 Z M 12 4 L 12 20 A 8 8 0 0 1 12 4 Z";

        public const string Gift = "M 3 9 L 21 9 L 21 13 L 3 13 Z M 4.5 13.5 L 19.5 13.5 L 19.5 22 L 4.5 22 Z M 11 9 L 13 9 L 13 22 L 11 22 Z "
            + "M 12 8.5 C 9 8.5 5.5 8 6 5.2 C 6.5 2.6 10.5 4 12 8.5 Z M 12 8.5 C 15 8.5 18.5 8 18 5.2 C 17.5 2.6 13.5 4 12 8.5 Z";

        public const string Video = "M 2 5 L 16 5 L 16 19 L 2 19 Z M 17 10 L 22 6.5 L 22 17.5 L 17 14 Z";
    }
}
