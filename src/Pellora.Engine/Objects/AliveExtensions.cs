namespace Pellora.Engine;

/// <summary>Turns references to destroyed objects into null, for fields that may outlive their target.</summary>
public static class AliveExtensions
{
    /// <summary>The component, or null once it (or its object) has been destroyed.</summary>
    public static T? Alive<T>(this T? component)
        where T : Component => component is { IsAlive: true } ? component : null;

    /// <summary>The object, or null once it has been destroyed.</summary>
    public static GameObject? Alive(this GameObject? gameObject) => gameObject is { IsAlive: true } ? gameObject : null;
}
