using System.Reflection;
using System.Reflection.Emit;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// One field of a record: its stream name (the field name, so auto-properties appear as their backing fields)
/// and fast typed accessors, emitted once instead of boxing through reflection on every object. They are a few
/// instructions each, emitted directly: building them through expression trees cost a millisecond apiece and
/// brought in the expression compiler, on the first read of a table or a save.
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
        var method = new DynamicMethod("get_" + _field.Name, typeof(T), [typeof(object)], restrictedSkipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, _field.DeclaringType!);
        il.Emit(OpCodes.Ldfld, _field);
        Convert(il, _field.FieldType, typeof(T));
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, T>>();
    }

    private Action<object, T> MakeSetter<T>()
    {
        if (_field.IsInitOnly)
        {
            // Read-only fields are assigned through reflection, as the runtime intends; these are rare.
            var field = _field;
            return (target, value) => field.SetValue(target, value);
        }

        var method = new DynamicMethod("set_" + _field.Name, null, [typeof(object), typeof(T)], restrictedSkipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, _field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        Convert(il, typeof(T), _field.FieldType);
        il.Emit(OpCodes.Stfld, _field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, T>>();
    }

    // The accessor's type is the field's own for the primitives and object for everything else.
    private static void Convert(ILGenerator il, Type from, Type to)
    {
        if (from == to)
        {
            return;
        }

        if (from.IsValueType)
        {
            il.Emit(OpCodes.Box, from);
        }

        il.Emit(to.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, to);
    }
}
