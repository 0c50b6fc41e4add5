namespace Halvo;

public static class FloatExtensions
{
    /// <summary>
    /// Compares <paramref name="a"/> (the current value) with <paramref name="b"/> by an operator that comes
    /// from server data: "&gt;", "&gt;=", "&lt;", "&lt;=", "=", "!-" (differs). Any other text is false.
    /// </summary>
    public static bool CheckOperand(this float a, string? operand, float b) => operand switch
    {
        ">" => a > b,
        ">=" => a >= b,
        "<" => a < b,
        "<=" => a <= b,
        "=" => a == b,
        "!-" => a != b,
        _ => false,
    };
}
