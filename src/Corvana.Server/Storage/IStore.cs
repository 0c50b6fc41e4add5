/*
 * Runs callbacks on a connection the store provides; a write callback may run more than once.
 */
using System.Data.Common;

namespace Corvana.Server.Storage;

/// <summary>One storage engine behind <see cref="Database"/>.</summary>
internal interface IStore : IAsyncDisposable
{
    Task<T> ReadAsync<T>(Func<DbConnection, T> read, CancellationToken ct);

    Task<T> WriteAsync<T>(Func<DbConnection, T> write, CancellationToken ct);
}
