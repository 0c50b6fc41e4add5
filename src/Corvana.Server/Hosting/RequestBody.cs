/*
 * Collects the body in a pooled buffer that grows as data arrives, then returns an exact-size
 * copy. Null means only "over the limit"; an empty body gives an empty array.
 */
using System.Buffers;

namespace Corvana.Server.Hosting;

/// <summary>Reads a request body into memory with a hard size limit.</summary>
internal static class RequestBody
{
    /// <summary>The body bytes, or null when it is larger than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        if (request.ContentLength is long declared && declared > limit)
            return null;

        // One byte beyond the declared length leaves room for the final zero-length read, so a
        // 100-byte body needs no regrowth.
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is long known && known >= 0 ? (int)known + 1 : 4096);
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > limit)
                        return null;
                    // Growth stops at limit + 1 requested bytes, because a single byte over the
                    // limit already proves the body too large.
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
                if (length > limit)
                    return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            // Returns whichever buffer is current; outgrown ones went back during growth.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
