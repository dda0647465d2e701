namespace Pellora.Server;

/// <summary>
/// The answer of a quiz-server operation: the success flag and the record read from the body.
/// A false flag may still come with a record (a refusal, or a failed transfer whose body was JSON).
/// </summary>
public delegate void Callback<in T>(bool success, T? res)
    where T : Response;
