/*
 * Pairs a value with the kind that says which of its fields is meaningful; the Of overloads fill
 * that one and leave the others at zero or null.
 */
namespace Corvana.Platform;

/// <summary>One stored value: exactly one of the three kinds.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, 0f, value);
}

internal enum PreferenceKind
{
    /// <summary>
    /// Also the kind of a default value, so a failed lookup looks like integer 0 and callers must
    /// test the lookup result first.
    /// </summary>
    Int,
    Float,
    Text,
}
