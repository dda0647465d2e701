/*
 * Carries one chat line; its Stamp can be passed as the next read's exclusive lower bound.
 */
namespace Pellora.Backend.Store;

public sealed record ChatLineRecord(long Stamp, string Sender, string Message);
