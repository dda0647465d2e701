namespace Pellora.ZUNServer;

/// <summary>The answer of a content-server call: whether it succeeded, and the record if one was read.</summary>
public delegate void Callback<in T>(bool success, T? res)
    where T : class;
