using System.Linq.Expressions;
using System.Reflection;
using Holdout.Engine.Diagnostics;

namespace Holdout.Game.Client;

/// <summary>One process-wide static of the game and how to put it back to its start value.</summary>
public sealed class StaticValue
{
    private readonly Action<UtcClock> reset;

    private StaticValue(FieldInfo field, Action<UtcClock> reset)
    {
        Field = field;
        this.reset = reset;
    }

    /// <summary>The field that holds the value (for a property, its backing field).</summary>
    public FieldInfo Field { get; }

    public string Name => Field.DeclaringType!.Name + "." + Field.Name;

    public void Reset(UtcClock clock) => reset(clock);

    /// <summary>A static field or auto-property whose start value is a constant.</summary>
    public static StaticValue Of<T>(Expression<Func<T>> member, T start)
    {
        var field = FieldOf(member);
        return new StaticValue(field, _ => field.SetValue(null, start));
    }

    /// <summary>A static whose start value is made fresh at each start (a new object, the current time).</summary>
    public static StaticValue Of<T>(Expression<Func<T>> member, Func<UtcClock, T> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var field = FieldOf(member);
        return new StaticValue(field, clock => field.SetValue(null, start(clock)));
    }

    /// <summary>A read-only static collection that starts empty: it is emptied, not replaced.</summary>
    public static StaticValue Emptied<TItem>(Expression<Func<ICollection<TItem>>> member)
    {
        var field = FieldOf(member);
        return new StaticValue(field, _ => ((ICollection<TItem>)field.GetValue(null)!).Clear());
    }

    private static FieldInfo FieldOf(LambdaExpression member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var body = member.Body is UnaryExpression { NodeType: ExpressionType.Convert } convert ? convert.Operand : member.Body;
        return body switch
        {
            MemberExpression { Member: FieldInfo { IsStatic: true } field } => field,
            MemberExpression { Member: PropertyInfo property } when property.GetMethod?.IsStatic == true =>
                property.DeclaringType!.GetField($"<{property.Name}>k__BackingField", BindingFlags.Static | BindingFlags.NonPublic)
                ?? throw new ArgumentException($"{property.Name} is not an auto-property", nameof(member)),
            _ => throw new ArgumentException("not a static field or property: " + member, nameof(member)),
        };
    }
}
