namespace Pellora.Engine;

/// <summary>
/// Something a routine can yield to wait on (a web request, an async scene load, a download): the
/// routine resumes in the first frame in which <see cref="IsDone"/> is true.
/// </summary>
public interface IWait
{
    bool IsDone { get; }
}
