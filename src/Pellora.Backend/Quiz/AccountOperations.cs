/*
 * Answers the account requests of the quiz client; the table pairs each operation's name and form
 * fields with its handler. Password sign-in and sign-up both pass through TryCredentials, which
 * turns the typed name into the store's key, and social login takes its identity from the
 * provider. All three end in TokenAnswerAsync, and the token it hands out is what the profile
 * request is later authorised by. The player look-up and the ranking take no token, so they write
 * profiles with own set to false. Nothing is kept here between calls: players, tokens and failed
 * tries live in the services passed in.
 */
using System.Text;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>Sign-up, sign-in (password or social), and the player records.</summary>
internal static class AccountOperations
{
    /// <summary>
    /// Bounds the trimmed name in UTF-16 units, before folding. The key can be longer, since FormKC
    /// may expand one character into several.
    /// </summary>
    public const int MaxUsernameLength = 32;

    /// <summary>
    /// An unknown name and a wrong password both get this text, so the answer does not tell which
    /// of the two was wrong.
    /// </summary>
    private const string WrongCredentials = "Wrong user name or password.";

    public static IEnumerable<QuizOperation> All { get; } =
    [
        new("signin", ["username", "password_hash"], SignInAsync),
        new("signup", ["username", "password_hash"], SignUpAsync),
        new("facebook-connect", ["fbID", "displayname", "email", "access_token"], SocialConnectAsync),
        new("get-user-profile", ["token"], GetUserProfileAsync),
        new("get-user-info", ["player_id"], GetUserInfoAsync),
        new("get-all-players", ["limit", "skip"], GetAllPlayersAsync),
    ];

    private static async Task<QuizAnswer> SignInAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        if (!TryCredentials(form, out var key, out var digest, out var refusal))
        {
            return refusal!;
        }

        // Checked before the password: a refused try costs the server no hashing, and tells nothing.
        if (services.SignInThrottle.TryBegin(key, form.RemoteAddress) is { } wait)
        {
            // Rounded up and at least 1, so that a client waiting as told is not early: 12.3 s is
            // shown as 13, 0.2 s as 1.
            return QuizAnswer.Refuse(StatusCodes.Status429TooManyRequests,
                $"Too many failed sign-ins; try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} s.");
        }

        var credentials = await services.Store.GetCredentialsAsync(key, cancellationToken);
        // An unknown name passes a null password here and has to fail like a wrong one; the
        // credentials! further down relies on that.
        if (!PasswordHasher.Verify(digest, credentials?.Password, services.Settings.PasswordIterations))
        {
            // Reported under the same key and address that TryBegin was asked about, as is the
            // success below; a different pair would leave the throttle judging the wrong counts.
            services.SignInThrottle.Failed(key, form.RemoteAddress);
            return QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, WrongCredentials);
        }

        services.SignInThrottle.Succeeded(key, form.RemoteAddress);
        return await TokenAnswerAsync(services, credentials!.PlayerId, cancellationToken);
    }

    private static async Task<QuizAnswer> SignUpAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        if (!TryCredentials(form, out var key, out var digest, out var refusal))
        {
            return refusal!;
        }

        // No display name: a login name shown to others would be half of that player's credentials. The
        // client shows a player without one in its guest form.
        var name = form["username"].Trim();
        // The name is stored as typed but trimmed, and the folded key decides whether it is taken:
        // " Anna " gives the name "Anna" and the key "anna", the same key as "ANNA".
        var player = new NewPlayer(NewPlayerId(), name, key, "", "", null,
            PasswordHasher.Hash(digest, services.Settings.PasswordIterations), services.Settings.StartingCoins);
        // The store's insert alone decides whether the name is free; there is no look-up before it
        // whose answer could be outdated by a sign-up running at the same time.
        if (!await services.Store.CreatePlayerAsync(player, cancellationToken))
        {
            return QuizAnswer.Refuse(StatusCodes.Status409Conflict, "This user name is taken.");
        }

        return await TokenAnswerAsync(services, player.Id, cancellationToken);
    }

    private static async Task<QuizAnswer> SocialConnectAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var fbId = form["fbID"];
        if (fbId.Length is 0 or > 64)
        {
            return QuizFields.Invalid("\"fbID\" is 1 to 64 characters.");
        }

        // The form's id is only a claim: the provider says whose access token this is.
        var identity = await services.Social.VerifyAsync(form["access_token"], cancellationToken);
        if (identity is null || identity.Id != fbId)
        {
            return QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The social login could not be confirmed with the provider.");
        }

        var playerId = await services.Store.FindPlayerBySocialIdAsync(fbId, cancellationToken);
        // Only a first login creates a player. Later ones go straight to the token, so a name or
        // address changed at the provider is not copied over here.
        if (playerId is null)
        {
            // The provider's name wins and the form's is only the fallback, cut to 32 characters.
            // The e-mail address stored below is the provider's, or empty.
            var name = Clip(identity.Name.Length > 0 ? identity.Name : form["displayname"], MaxUsernameLength);
            // Sign-up names cannot contain ':', so no chosen name can take this key.
            var player = new NewPlayer(NewPlayerId(), name, "social:" + fbId, name, identity.Email ?? "", fbId,
                PasswordDigest.None, services.Settings.StartingCoins);
            // Creation can fail because a parallel first login of the same person got there first;
            // the second look-up then finds that player, and only if it finds none is the login
            // refused.
            playerId = await services.Store.CreatePlayerAsync(player, cancellationToken)
                ? player.Id
                : await services.Store.FindPlayerBySocialIdAsync(fbId, cancellationToken);
            if (playerId is null)
            {
                return QuizAnswer.Refuse(StatusCodes.Status409Conflict, "The account could not be created; try again.");
            }
        }

        return await TokenAnswerAsync(services, playerId, cancellationToken);
    }

    private static async Task<QuizAnswer> GetUserProfileAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        var player = await services.Store.GetPlayerAsync(playerId!, cancellationToken);
        // The token was accepted but its player is gone, so this is answered as a failed login
        // (401) and not as a missing player (404).
        return player is null
            ? QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The login token's account no longer exists.")
            : QuizAnswer.Ok(writer =>
            {
                writer.WritePropertyName("userProfile");
                QuizJson.WriteProfile(writer, player, own: true);
            });
    }

    private static async Task<QuizAnswer> GetUserInfoAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var id = form["player_id"];
        // An empty id or one over 64 characters gets the same 404 as an unknown one, without
        // asking the store. Ids made by NewPlayerId have 24.
        var player = id.Length is > 0 and <= 64 ? await services.Store.GetPlayerAsync(id, cancellationToken) : null;
        return player is null
            ? QuizAnswer.Refuse(StatusCodes.Status404NotFound, "There is no such player.")
            : QuizAnswer.Ok(writer =>
            {
                writer.WritePropertyName("profile");
                QuizJson.WriteProfile(writer, player, own: false);
            });
    }

    private static async Task<QuizAnswer> GetAllPlayersAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        if (!QuizFields.TryInt(form["limit"], 1, int.MaxValue, out var limit) || !QuizFields.TryInt(form["skip"], 0, int.MaxValue, out var skip))
        {
            return QuizFields.Invalid("\"limit\" is a whole number of at least 1 and \"skip\" one of at least 0.");
        }

        // A larger limit is cut to 100 without an error: limit 500 with skip 0 gives at most 100
        // players, so the next page starts at skip 100, not 500.
        var players = await services.Store.GetPlayersByRankAsync(Math.Min(limit, 100), skip, cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartArray("players");
            foreach (var player in players)
            {
                QuizJson.WriteProfile(writer, player, own: false);
            }

            writer.WriteEndArray();
        });
    }

    /// <summary>
    /// On false, refusal is set and the key is empty; on true, refusal is null and the key and
    /// digest are ready for use. The digest is lower-cased first, so upper-case hexadecimal is
    /// accepted too.
    /// </summary>
    private static bool TryCredentials(SignedForm form, out string usernameKey, out string digest, out QuizAnswer? refusal)
    {
        var name = form["username"].Trim();
        digest = form["password_hash"].ToLowerInvariant();
        usernameKey = "";
        refusal = null;
        // The rules hold for the folded key as well: compatibility forms (a full-width colon, say) fold into
        // the characters refused here, and the key is what names the account.
        if (name.Length is 0 or > MaxUsernameLength || HasRefusedCharacter(name) || HasRefusedCharacter(usernameKey = FoldName(name)))
        {
            usernameKey = "";
            refusal = QuizFields.Invalid($"A user name is 1 to {MaxUsernameLength} characters (letters of the basic planes), without control characters or ':'.");
        }
        else if (digest.Length != 64 || !digest.All(char.IsAsciiHexDigitLower))
        {
            usernameKey = "";
            refusal = QuizFields.Invalid("\"password_hash\" is the 64-digit hexadecimal SHA-256 of the password.");
        }

        return refusal is null;
    }

    private static bool HasRefusedCharacter(string name) => name.Any(c => char.IsControl(c) || char.IsSurrogate(c) || c == ':');

    /// <summary>Names that differ only in case (or in Unicode form) are the same name.</summary>
    public static string FoldName(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    /// <summary>
    /// Each login gets a token of its own and earlier ones stay valid. The store receives only the
    /// hash, so this answer is the one place the client can get the token from.
    /// </summary>
    private static async Task<QuizAnswer> TokenAnswerAsync(QuizServices services, string playerId, CancellationToken cancellationToken)
    {
        var token = await services.Tokens.IssueAsync(playerId, cancellationToken);
        return QuizAnswer.Ok(writer => writer.WriteString("token", token));
    }

    /// <summary>
    /// 12 random bytes written as 24 lower-case hexadecimal digits.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));

    private static string Clip(string text, int length) => text.Length <= length ? text : text[..length];
}
