namespace Pellora.Engine.Animation;

/// <summary>Kinds of <see cref="AnimatorCondition"/>.</summary>
public enum AnimatorConditionKind
{
    Trigger,
    Bool,
    IntEquals,
    IntGreater,
    IntLess,
}
