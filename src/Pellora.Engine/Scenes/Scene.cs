namespace Pellora.Engine;

/// <summary>A loaded scene: its name and the root its objects hang under.</summary>
public sealed class Scene
{
    internal Scene(GameEngine engine, string name)
    {
        Name = name;
        Root = new GameObject(engine, name, null, isRoot: true);
        Root.Rect.Stretch();
    }

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>The root; top-level objects of the scene are its children.</summary>
    public GameObject Root { get; }

    /// <summary>False once another scene has replaced this one.</summary>
    public bool IsLoaded => Root.IsAlive;

    /// <summary>Creates a top-level object of this scene.</summary>
    public GameObject Create(string name) => new(Root.Engine, name, Root);

    /// <summary>Finds an object by its path below the root ("a/b/c").</summary>
    public GameObject? Find(string path) => Root.Find(path);

    /// <inheritdoc />
    public override string ToString() => Name;
}
