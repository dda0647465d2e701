namespace Pellora.Backend.Bench;

/// <summary>One client's way of sending signed quiz forms.</summary>
public interface IFormSender : IDisposable
{
    /// <summary>Sends a signed form to the path; true for a 200 whose error id is 0.</summary>
    Task<(bool Ok, string Body)> PostSignedAsync(string path, params (string Key, string Value)[] fields);
}
