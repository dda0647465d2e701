namespace Pellora.Engine.Animation;

/// <summary>A condition of an animator transition on a parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, string Parameter, int Value = 0)
{
    /// <summary>The trigger is set (and is consumed by the transition).</summary>
    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionKind.Trigger, name);

    /// <summary>The bool equals <paramref name="value"/>.</summary>
    public static AnimatorCondition Bool(string name, bool value) => new(AnimatorConditionKind.Bool, name, value ? 1 : 0);

    /// <summary>The int equals <paramref name="value"/>.</summary>
    public static AnimatorCondition Int(string name, int value) => new(AnimatorConditionKind.IntEquals, name, value);

    /// <summary>The int is greater than <paramref name="value"/>.</summary>
    public static AnimatorCondition IntGreater(string name, int value) => new(AnimatorConditionKind.IntGreater, name, value);

    /// <summary>The int is less than <paramref name="value"/>.</summary>
    public static AnimatorCondition IntLess(string name, int value) => new(AnimatorConditionKind.IntLess, name, value);
}
