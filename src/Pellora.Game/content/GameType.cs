/// <summary>Song category of a game: which topics its questions come from.</summary>
public enum GameType
{
    /// <summary>Questions of any topic.</summary>
    MIX_SONG = 0,

    /// <summary>Questions of the new-songs topic (15).</summary>
    NEW_SONG = 1,

    /// <summary>Questions of the old-songs topic (16).</summary>
    OLD_SONG = 2,
}
