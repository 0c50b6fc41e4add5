/*
 * Indexes the given functions by their Name once, at construction, and throws if two share one;
 * the invoke route then finds each call's target with TryGet, which returns false for a name
 * nobody registered.
 */
namespace Corvana.Server.Lambda;

/// <summary>The registered functions by name (names are case-sensitive, as on the real service).</summary>
public sealed class FunctionRegistry
{
    private readonly Dictionary<string, ILambdaFunction> _functions = new(StringComparer.Ordinal);

    public FunctionRegistry(IEnumerable<ILambdaFunction> functions)
    {
        foreach (var function in functions)
            if (!_functions.TryAdd(function.Name, function))
                throw new InvalidOperationException($"Two functions are registered as '{function.Name}'.");
    }

    public bool TryGet(string name, out ILambdaFunction function) => _functions.TryGetValue(name, out function!);

    public IEnumerable<string> Names => _functions.Keys;
}
