/*
 * Converts the values of a Java call made through JavaObject. ToJava prepares the arguments before
 * the call; FromJava hands the raw result to Convert, which picks a rule by the type asked for,
 * and then casts. Java objects go out as bare references and come back wrapped, and no state is
 * kept between calls.
 */
namespace Ovrane.Platform.NativeBridge;

// Turns managed arguments into what crosses the bridge and results back into managed types.
internal static class JavaValues
{
    public static object?[] ToJava(object?[] args)
    {
        // Passing a bare null for the params list makes the whole array null, which is stopped
        // here.
        ArgumentNullException.ThrowIfNull(args);
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // A byte keeps its bits but crosses as signed, so 200 becomes -56; a released
            // JavaObject throws when its reference is read.
            converted[i] = args[i] switch
            {
                null => null,
                JavaObject obj => obj.Reference,
                bool or char or sbyte or short or int or long or float or double or string => args[i],
                byte b => (sbyte)b,
                _ => throw new ArgumentException($"Argument {i + 1} is a {args[i]!.GetType().Name}; the bridge passes only texts, numbers, booleans and Java objects.", nameof(args)),
            };
        }
        return converted;
    }

    public static T FromJava<T>(IJavaRuntime runtime, object? value, string what)
    {
        object? result = Convert(runtime, value, typeof(T), what);
        // Unboxing needs the exact type, so Convert must already have turned a boxed short into an
        // int when T is int.
        return (T)result!;
    }

    private static object? Convert(IJavaRuntime runtime, object? value, Type target, string what)
    {
        if (target == typeof(JavaObject))
        {
            return value switch
            {
                null => null,
                JavaObject obj => obj,
                _ when !IsPlain(value) => JavaObject.FromReference(runtime, value),
                _ => throw CannotConvert(value, target, what),
            };
        }
        if (target == typeof(string))
        {
            return value is null or string ? value : throw CannotConvert(value, target, what);
        }
        if (target == typeof(object))
        {
            return value is null || IsPlain(value) ? value : JavaObject.FromReference(runtime, value);
        }
        // Lossless widenings only, as a Java method's declared type would allow.
        object? converted = (value, Type.GetTypeCode(target)) switch
        {
            (bool b, TypeCode.Boolean) => b,
            (char c, TypeCode.Char) => c,
            (sbyte n, TypeCode.SByte) => n,
            (sbyte or short, TypeCode.Int16) => System.Convert.ToInt16(value),
            (sbyte or short or int or char, TypeCode.Int32) => System.Convert.ToInt32(value),
            (sbyte or short or int or long or char, TypeCode.Int64) => System.Convert.ToInt64(value),
            (sbyte or short or float, TypeCode.Single) => System.Convert.ToSingle(value),
            (sbyte or short or int or float or double, TypeCode.Double) => System.Convert.ToDouble(value),
            _ => null,
        };
        // Null here means no pair matched: a long asked for as int, an int as float, or a null
        // result for a value type.
        return converted ?? throw CannotConvert(value, target, what);
    }

    /// <summary>
    /// A type missing here would be wrapped as an object reference instead of passing as a value.
    /// </summary>
    private static bool IsPlain(object value) => value is bool or char or sbyte or short or int or long or float or double or string;

    private static InvalidCastException CannotConvert(object? value, Type target, string what) =>
        new($"The result of {what} is {(value is null ? "null" : "a " + value.GetType().Name)} and cannot be read as {target.Name}.");
}
