using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime.Downloads;

/// <summary>Fetches files from the CDN bases. A package is written to "{file}.part" and renamed
/// over its final name only after its size and SHA-256 match the snapshot, so a bad download never
/// replaces a good file. A broken transfer resumes from the bytes already there (HTTP range
/// request); a file that fails its check is fetched again from the start; each try moves on to
/// the next base. The digest is taken as the bytes arrive (a resumed file's earlier bytes are read
/// once first), so a finished transfer needs no second pass over the file.</summary>
internal static class HttpFetcher
{
    public const int MaxAttempts = 5;
    private static readonly TimeSpan s_stallTimeout = TimeSpan.FromSeconds(30);

    [NoReset("one connection pool for the process")]
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Delay before retry number <paramref name="attempt"/> (1-based); tests shorten it.</summary>
    public static TimeSpan RetryDelay(int attempt) => TimeSpan.FromMilliseconds(RetryDelayMs * attempt);

    public static int RetryDelayMs { get; set; } = DefaultRetryDelayMs;

    private const int DefaultRetryDelayMs = 100;

    internal static void ResetProcessState() => RetryDelayMs = DefaultRetryDelayMs;

    /// <summary>A small file (snapshot, signature) read whole; null with <paramref name="error"/>
    /// set when every base failed.</summary>
    public static async Task<(byte[]? Bytes, string Error)> GetBytesAsync(string[] bases, string path, int maxBytes, CancellationToken ct)
    {
        var error = "no CDN base is set";
        for (var attempt = 0; attempt < Math.Max(bases.Length, 1) * 2 && bases.Length > 0; attempt++)
        {
            if (attempt > 0) await Task.Delay(RetryDelay(attempt), ct).ConfigureAwait(false);
            var url = bases[attempt % bases.Length] + path;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
                cts.CancelAfter(s_stallTimeout);
                using var resp = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode)
                {
                    error = $"{path}: HTTP {(int)resp.StatusCode}";
                    if (resp.StatusCode == HttpStatusCode.NotFound) return (null, error);
                    continue;
                }
                if (resp.Content.Headers.ContentLength > maxBytes) return (null, $"{path} is larger than {maxBytes} bytes");
                await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var ms = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (ms.Length + n > maxBytes) return (null, $"{path} is larger than {maxBytes} bytes");
                    ms.Write(buffer, 0, n);
                }
                return (ms.ToArray(), "");
            }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !ct.IsCancellationRequested))
            {
                error = $"{path}: {e.Message}";
            }
        }
        return (null, error);
    }

    /// <summary>Fetches <paramref name="package"/> to <paramref name="target"/>; null on success,
    /// else the reason it failed. <paramref name="progress"/> gets every byte count change.</summary>
    public static async Task<string?> FetchPackageAsync(string[] bases, SnapshotPackage package, string target,
        Action<long> progress, CancellationToken ct)
    {
        if (bases.Length == 0) return $"{package.File}: no CDN base is set";
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var part = target + ".part";
        var lastError = "not tried";
        var counted = 0L;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            ct.ThrowIfCancellationRequested();
            if (attempt > 0) await Task.Delay(RetryDelay(attempt), ct).ConfigureAwait(false);
            var have = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (have > package.Size)
            {
                File.Delete(part);
                have = 0;
            }
            progress(have - counted);
            counted = have;
            string actual;
            if (have < package.Size)
            {
                var url = bases[attempt % bases.Length] + package.File;
                var (error, now, digest) = await TransferAsync(url, part, have, package.Size, d => { counted += d; progress(d); }, ct).ConfigureAwait(false);
                if (error != null)
                {
                    lastError = error;
                    Debug.LogWarning($"download of {package.File} interrupted at {now} of {package.Size} bytes: {error}");
                    continue;
                }
                actual = digest;
            }
            else
            {
                actual = HashFile(part);
            }
            if (actual == package.Sha256)
            {
                File.Move(part, target, overwrite: true);
                return null;
            }
            lastError = "its bytes do not match the snapshot's digest";
            Debug.LogWarning($"download of {package.File} failed its check and is fetched again");
            File.Delete(part);
            progress(-counted);
            counted = 0;
        }
        try { File.Delete(part); } catch (IOException) { }
        progress(-counted);
        return $"download of {package.File} failed: {lastError}";
    }

    /// <summary>Transfers the rest of the file into <paramref name="part"/>; on success the error is
    /// null and the digest that of the whole file.</summary>
    private static async Task<(string? Error, long Have, string Digest)> TransferAsync(string url, string part, long have, long size,
        Action<long> progress, CancellationToken ct)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
            cts.CancelAfter(s_stallTimeout);
            using var resp = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                File.Delete(part);
                progress(-have);
                return ("the server refused the resume range", 0, "");
            }
            if (!resp.IsSuccessStatusCode) return ($"HTTP {(int)resp.StatusCode}", have, "");
            if (resp.StatusCode == HttpStatusCode.PartialContent && resp.Content.Headers.ContentRange?.From != have)
            {
                // Not the bytes asked for: start the file again rather than splice them in.
                File.Delete(part);
                progress(-have);
                return ("the server answered another range than the one asked for", 0, "");
            }
            var append = have > 0 && resp.StatusCode == HttpStatusCode.PartialContent;
            if (!append && have > 0)
            {
                progress(-have);
                have = 0;
            }
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[1 << 16];
            if (append) await HashPrefixAsync(part, have, hash, buffer, ct).ConfigureAwait(false);
            await using var file = new FileStream(part, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
            while (true)
            {
                cts.CancelAfter(s_stallTimeout);
                var n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (have + n > size) return ("the server sent more bytes than the snapshot lists", have, "");
                await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                hash.AppendData(buffer, 0, n);
                have += n;
                progress(n);
            }
            if (have != size) return ($"the transfer ended after {have} of {size} bytes", have, "");
            return (null, have, Convert.ToHexStringLower(hash.GetHashAndReset()));
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !ct.IsCancellationRequested))
        {
            var now = File.Exists(part) ? new FileInfo(part).Length : 0;
            return (e.Message, now, "");
        }
    }

    /// <summary>Feeds the first <paramref name="length"/> bytes of a resumed file to the digest.</summary>
    private static async Task HashPrefixAsync(string path, long length, IncrementalHash hash, byte[] buffer, CancellationToken ct)
    {
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        long left = length;
        while (left > 0)
        {
            int n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), ct).ConfigureAwait(false);
            if (n == 0) throw new IOException($"{path} ended before {length} bytes");
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    private static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }
}
