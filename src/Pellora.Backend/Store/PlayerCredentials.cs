/*
 * Carries what GetCredentialsAsync finds by username key, for checking a sign-in.
 */
namespace Pellora.Backend.Store;

public sealed record PlayerCredentials(string PlayerId, PasswordDigest Password);
