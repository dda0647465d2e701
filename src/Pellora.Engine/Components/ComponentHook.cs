namespace Pellora.Engine;

/// <summary>The lifecycle hooks of a component, for error reports.</summary>
internal enum ComponentHook
{
    Create,
    Enable,
    Disable,
    Start,
    Update,
    LateUpdate,
    Destroy,
}
