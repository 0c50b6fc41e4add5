namespace Corvana.Server.Lambda;

/// <summary>One function served by the invoke route, found by its <see cref="Name"/>.</summary>
public interface ILambdaFunction
{
    /// <summary>The function name the client invokes, e.g. "Framework-InitCheck".</summary>
    string Name { get; }

    ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct);
}
