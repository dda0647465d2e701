/*
 * Sends the access token to the graph address and turns the JSON answer into a SocialIdentity; a
 * refusal, an unreachable provider, a timeout or malformed JSON gives null.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Pellora.Backend.Social;

/// <summary>Checks an access token with an outside provider's graph: "me?fields=email,name" below its address.</summary>
public sealed class GraphSocialVerifier(HttpClient client, Uri graphAddress) : ISocialIdentityVerifier
{
    public async Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken cancellationToken)
    {
        // The last segment of a base without a trailing slash is replaced: "/v1/" leads to
        // "/v1/me", but "/v1" to "/me".
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(graphAddress, "me?fields=email,name"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        try
        {
            using var response = await client.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken));
            var root = document.RootElement;
            // Only the id is required; a missing or non-string name becomes empty text and such an
            // e-mail null.
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(id.GetString())
                ? new SocialIdentity(
                    id.GetString()!,
                    root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : "",
                    root.TryGetProperty("email", out var email) && email.ValueKind == JsonValueKind.String ? email.GetString() : null)
                : null;
        }
        catch (Exception exception) when (exception is HttpRequestException or JsonException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as TaskCanceledException too; when the caller
            // cancelled, the filter lets the exception through.
            return null;
        }
    }
}
