namespace Pellora.Engine;

/// <summary>An asynchronous scene load; a routine can yield it to wait until the new scene is in place.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <inheritdoc />
    public bool IsDone { get; internal set; }

    /// <summary>0 until the load is done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;
}
