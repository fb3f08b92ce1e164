namespace Wendmoor.NativeRuntime.Disk;

/// <summary>The CDN base URLs of <c>DiskManager_Setup</c>: "|" followed by one or more bases
/// separated by "|". Empty parts are skipped; each base ends with "/".</summary>
public static class UrlList
{
    public static string[] Parse(string? url)
    {
        if (string.IsNullOrEmpty(url)) return [];
        var parts = url.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new List<string>(parts.Length);
        foreach (var p in parts)
        {
            if (!Uri.TryCreate(p, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                continue;
            list.Add(p.EndsWith('/') ? p : p + "/");
        }
        return list.ToArray();
    }
}
