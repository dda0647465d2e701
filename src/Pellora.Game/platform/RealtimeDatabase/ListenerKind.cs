namespace Pellora;

/// <summary>What a listener of a path is told about.</summary>
public enum ListenerKind
{
    Value = 0,
    ChildAdded = 1,
    ChildChanged = 2,
    ChildRemoved = 3,
}
