using System.Linq.Expressions;
using System.Reflection;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// One field of a record: its stream name (the field name, so auto-properties appear as their backing fields)
/// and fast typed accessors, compiled once instead of boxing through reflection on every object.
/// </summary>
internal sealed class MemberShape
{
    private readonly FieldInfo _field;
    private Delegate? _getter;
    private Delegate? _setter;

    public MemberShape(FieldInfo field, ValueShape value)
    {
        _field = field;
        Name = field.Name;
        Value = value;
    }

    public string Name { get; }

    public ValueShape Value { get; }

    public Func<object, T> Getter<T>() => (Func<object, T>)(_getter ??= MakeGetter<T>());

    public Action<object, T> Setter<T>() => (Action<object, T>)(_setter ??= MakeSetter<T>());

    private Func<object, T> MakeGetter<T>()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var body = Expression.Field(Expression.Convert(target, _field.DeclaringType!), _field);
        return Expression.Lambda<Func<object, T>>(Expression.Convert(body, typeof(T)), target).Compile();
    }

    private Action<object, T> MakeSetter<T>()
    {
        if (_field.IsInitOnly)
        {
            // Expression trees cannot assign read-only fields; reflection can, and these are rare.
            var field = _field;
            return (target, value) => field.SetValue(target, value);
        }

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(T), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(target, _field.DeclaringType!), _field),
            Expression.Convert(value, _field.FieldType));
        return Expression.Lambda<Action<object, T>>(assign, target, value).Compile();
    }
}
