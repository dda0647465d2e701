/*
 * Translates SDL key codes to engine keys, by offset arithmetic for digits and letters and by a
 * table for the rest; Repeats is then asked about the resulting engine key, not the SDL code.
 */
using SDL;

namespace Pellora.Engine.Desktop.Platform;

/// <summary>SDL key codes to the engine's keys (layout-aware: the key that types "a" is A).</summary>
internal static class SdlKeyMap
{
    public static Key ToKey(SDL_Keycode code)
    {
        var value = (uint)code;
        if (value >= (uint)SDL_Keycode.SDLK_0 && value <= (uint)SDL_Keycode.SDLK_9)
        {
            // Needs D0 to D9 to be consecutive and ascending in Key, as SDL's digit codes are:
            // SDLK_7 lies 7 past SDLK_0 and gives D0 + 7.
            return Key.D0 + (int)(value - (uint)SDL_Keycode.SDLK_0);
        }

        if (value >= (uint)SDL_Keycode.SDLK_A && value <= (uint)SDL_Keycode.SDLK_Z)
        {
            return Key.A + (int)(value - (uint)SDL_Keycode.SDLK_A);
        }

        // The keypad range starts at 1 because SDL numbers KP_0 after KP_9; zero is therefore
        // matched in the switch below.
        if (value >= (uint)SDL_Keycode.SDLK_KP_1 && value <= (uint)SDL_Keycode.SDLK_KP_9)
        {
            return Key.D1 + (int)(value - (uint)SDL_Keycode.SDLK_KP_1);
        }

        // Codes sharing an arm can't be told apart afterwards, and an unlisted code becomes
        // Key.None instead of throwing.
        return code switch
        {
            SDL_Keycode.SDLK_KP_0 => Key.D0,
            SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER or SDL_Keycode.SDLK_RETURN2 => Key.Return,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_UP => Key.Up,
            SDL_Keycode.SDLK_DOWN => Key.Down,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_F11 => Key.F11,
            _ => Key.None,
        };
    }

    /// <summary>Keys that repeat while held (editing keys); the rest fire once per press.</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;
}
