using System.Reflection;

namespace Quillmere.Engine;

/// <summary>Sets one property through a typed delegate; false when the value is not of the property's type, for reflection to convert or refuse.</summary>
internal interface IFieldSetter
{
    bool TrySet(object owner, object? value);
}

/// <summary>Makes typed setters for properties, so setting one costs a delegate call instead of a reflection call.</summary>
internal static class PropertySetters
{
    /// <summary>A setter for the property, or null when none can be made (reflection is used then).</summary>
    public static IFieldSetter? Make(Type owner, Type value, MethodInfo setter)
    {
        if (value.IsByRef || value.IsPointer || value.ContainsGenericParameters || owner.ContainsGenericParameters) return null;
        try
        {
            return (IFieldSetter?)Activator.CreateInstance(typeof(PropertySetter<,>).MakeGenericType(owner, value), setter);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException or MemberAccessException or TypeLoadException)
        {
            return null;
        }
    }

    private sealed class PropertySetter<TOwner, TValue>(MethodInfo setter) : IFieldSetter where TOwner : class
    {
        private readonly Action<TOwner, TValue> _set = setter.CreateDelegate<Action<TOwner, TValue>>();

        public bool TrySet(object owner, object? value)
        {
            TValue typed;
            // Null gives a value type its default, as reflection does.
            if (value is TValue v) typed = v;
            else if (value == null) typed = default!;
            else return false;
            if (owner is not TOwner o) return false;
            try
            {
                _set(o, typed);
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
            return true;
        }
    }
}
