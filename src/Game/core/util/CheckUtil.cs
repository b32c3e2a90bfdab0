using System.Globalization;

namespace QuillBaseCore;

public class CheckUtil
{
    /// <summary>
    /// Answers "is the pointer over a UI element?": set by the UI module (first touch's finger on phones,
    /// the mouse pointer elsewhere). Until it is set, the answer is false.
    /// </summary>
    public static Func<bool>? PointerOverUIHook { get; set; }

    public static bool StringIsNull(string? str) => string.IsNullOrEmpty(str);

    public static bool ListIsNull<T>(ICollection<T>? list) => list is null || list.Count == 0;

    public static bool ArrayIsNull<T>(T[]? array) => array is null || array.Length == 0;

    /// <summary>Whether the text parses as a signed 32-bit integer (surrounding white space and a sign allowed).</summary>
    public static bool CheckIsNumber(string? number) =>
        int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>Whether the current pointer is over a UI element (see <see cref="PointerOverUIHook"/>).</summary>
    public static bool IsPointerUI() => PointerOverUIHook?.Invoke() ?? false;
}
