using System.Runtime.InteropServices;
using Corvana.Engine;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Corvana.ContentServer;

/// <summary>
/// Plain file serving per bucket: "/b/{bucket}/{path}" answers GET and HEAD from the bucket's folder, with
/// Content-Length, byte ranges, ETag and Last-Modified. A path that would leave the bucket folder — through "..",
/// an encoded "%2e%2e", an absolute path or a symbolic link — is answered 404 like a missing file.
/// </summary>
public sealed class StorageHost(string bucketsRoot)
{
    public const string Prefix = "/b/";

    private static readonly FileExtensionContentTypeProvider s_types = CreateTypes();

    public string BucketsRoot { get; } = Path.GetFullPath(bucketsRoot);

    private static FileExtensionContentTypeProvider CreateTypes()
    {
        var p = new FileExtensionContentTypeProvider();
        p.Mappings[".manifest"] = "application/octet-stream";
        p.Mappings[".dat"] = "application/octet-stream";
        return p;
    }

    /// <summary>A bucket name: letters, digits, ".", "-", "_", not starting with a dot.</summary>
    public static bool IsValidBucketName(string name) =>
        name.Length is > 0 and <= 63 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    public string BucketFolder(string bucket) =>
        IsValidBucketName(bucket) ? Path.Combine(BucketsRoot, bucket) : throw new ArgumentException($"\"{bucket}\" is not a bucket name.");

    public IResult Serve(HttpContext context, string bucket, string? path)
    {
        string? file = Resolve(context, bucket, path);
        if (file == null) return Answers.NotFound();
        var info = new FileInfo(file);
        var lastModified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        var etag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        if (!s_types.TryGetContentType(file, out var type)) type = "application/octet-stream";
        return Results.File(file, type, lastModified: lastModified, entityTag: etag, enableRangeProcessing: true);
    }

    /// <summary>The full path of an existing regular file inside the bucket, or null.</summary>
    internal string? Resolve(HttpContext context, string bucket, string? path)
    {
        if (!IsValidBucketName(bucket) || string.IsNullOrEmpty(path)) return null;
        // The raw request target, before the web stack decoded and normalised it.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (HasDotSegment(raw) || raw.Contains("%2e", StringComparison.OrdinalIgnoreCase) ||
            raw.Contains("%5c", StringComparison.OrdinalIgnoreCase) || raw.Contains("%00", StringComparison.Ordinal))
            return null;
        string decoded;
        try { decoded = Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return null; }
        if (decoded.StartsWith('/') || HasDotSegment(decoded)) return null;
        string root = Path.Combine(BucketsRoot, bucket);
        string? full = SafePath.Combine(root, decoded);
        if (full == null || !File.Exists(full)) return null;
        // Symbolic links may point anywhere; the real file must still lie inside the real bucket folder.
        string? realRoot = RealPath(root);
        string? realFile = RealPath(full);
        if (realRoot == null || realFile == null) return null;
        if (!realFile.StartsWith(realRoot.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
        return realFile;
    }

    private static bool HasDotSegment(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        foreach (var seg in path.Split('/', '\\'))
            if (seg == ".." || seg == ".") return true;
        return false;
    }

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr NativeRealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void NativeFree(IntPtr p);

    /// <summary>The path with every symbolic link resolved, or null when it does not exist.</summary>
    internal static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Path.GetFullPath(path);
        IntPtr p = NativeRealPath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { NativeFree(p); }
    }
}

/// <summary>The storage host's route: a bucket file, GET and HEAD.</summary>
internal static class StorageHandlers
{
    public static IResult GetFile(HttpContext ctx, string bucket, string? path, [FromServices] StorageHost storage) => storage.Serve(ctx, bucket, path);
}
