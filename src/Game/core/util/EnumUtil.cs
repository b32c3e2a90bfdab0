using System.Globalization;

namespace QuillBaseCore;

public class EnumUtil
{
    /// <summary>The value's name, or its number in decimal when no name carries it.</summary>
    public static string GetEnumName<T>(T data) where T : struct, Enum =>
        Enum.GetName(data) ?? Number(data).ToString(CultureInfo.InvariantCulture);

    /// <summary>The value with this exact name (or this number in decimal).</summary>
    /// <exception cref="ArgumentException">The text is neither a name of T nor a number.</exception>
    public static T GetEnum<T>(string data) where T : struct, Enum => Enum.Parse<T>(data, ignoreCase: false);

    /// <summary>The value with this number, also when no name carries it.</summary>
    public static E GetEnum<E>(int type) where E : struct, Enum => (E)Enum.ToObject(typeof(E), type);

    /// <summary>The largest number among E's named values; <see cref="int.MinValue"/> when E has none.</summary>
    public static int GetEnumMaxIndex<E>() where E : struct, Enum
    {
        var max = int.MinValue;
        foreach (var v in Enum.GetValues<E>())
        {
            max = Math.Max(max, (int)Number(v));
        }

        return max;
    }

    /// <summary>The value at a zero-based position among E's values ordered by number; null outside the list.</summary>
    public static E? GetEnumValueByPosition<E>(int position) where E : struct, Enum
    {
        var values = GetEnumValue<E>();
        return position >= 0 && position < values.Count ? values[position] : null;
    }

    /// <summary>Every named value of E, ordered by number (each number once).</summary>
    public static List<E> GetEnumValue<E>() where E : struct, Enum
    {
        var values = new List<E>();
        foreach (var v in Enum.GetValues<E>())
        {
            if (!values.Contains(v))
            {
                values.Add(v);
            }
        }

        values.Sort((a, b) => Number(a).CompareTo(Number(b)));
        return values;
    }

    private static long Number<E>(E value) where E : struct, Enum =>
        Enum.GetUnderlyingType(typeof(E)) == typeof(ulong)
            ? unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
