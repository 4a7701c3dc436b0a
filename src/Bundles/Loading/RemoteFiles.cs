using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Stormdrop.Bundles.Format;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Fetches a package's files from the asset server: the main address first, then the fallback.
/// Bundles are written to a ".part" file beside their place in the cache, resumed with a range
/// request after a download that stopped half way, checked against the manifest and only then
/// renamed into place, so the cache never holds a bundle that failed its check.
/// </summary>
internal sealed class RemoteFiles(IRemoteServices remote)
{
    private const int Attempts = 3;
    private const string PartSuffix = ".part";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        Timeout = TimeSpan.FromSeconds(100),
    };

    /// <summary>The whole small file <paramref name="fileName"/> ("NAME/NAME.version"), refused when longer than <paramref name="maxLength"/>.</summary>
    public byte[] FetchSmall(string fileName, long maxLength)
    {
        var failures = new List<string>(2);
        foreach (var url in Addresses(fileName, 2))
        {
            try
            {
                using var response = Client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                if (response.Content.Headers.ContentLength > maxLength)
                {
                    throw new InvalidDataException($"{url} is {response.Content.Headers.ContentLength} bytes, more than the {maxLength} allowed");
                }

                using var body = response.Content.ReadAsStream();
                using var buffer = new MemoryStream();
                CopyAtMost(body, buffer, maxLength, url, null);
                return buffer.ToArray();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
            {
                failures.Add($"{url}: {e.Message}");
            }
        }

        throw new HttpRequestException($"\"{fileName}\" could not be fetched from the asset server ({string.Join("; ", failures)})");
    }

    /// <summary>
    /// Downloads <paramref name="bundle"/> to <paramref name="target"/>, reporting the bytes held so
    /// far to <paramref name="progress"/>; a download that fails its check is thrown away, and the
    /// file already at <paramref name="target"/>, if any, is left as it was.
    /// </summary>
    public void Download(string remoteName, ManifestBundle bundle, string folder, Action<long>? progress)
    {
        var target = SafePath.ForWrite(folder, bundle.Name);
        var part = SafePath.ForWrite(folder, bundle.Name + PartSuffix);
        var resumed = File.Exists(part) && new FileInfo(part).Length > 0;
        var problem = Fetch(remoteName, bundle, part, progress);
        if (problem is not null && resumed)
        {
            // The piece kept from an earlier run may belong to other bytes; start once from nothing.
            File.Delete(part);
            problem = Fetch(remoteName, bundle, part, progress);
        }

        if (problem is not null)
        {
            File.Delete(part);
            throw new BundleLoadException($"The bundle \"{bundle.Name}\" downloaded from the asset server is refused: {problem}; nothing was kept from it");
        }

        AtomicFile.Replace(part, target);
    }

    /// <summary>Fills <paramref name="part"/> up to the bundle's size; null when it then matches the manifest, else why not.</summary>
    private string? Fetch(string remoteName, ManifestBundle bundle, string part, Action<long>? progress)
    {
        var failures = new List<string>(Attempts);
        foreach (var url in Addresses(remoteName, Attempts))
        {
            try
            {
                if (Continue(url, bundle, part, progress))
                {
                    break;
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
            {
                failures.Add($"{url}: {e.Message}");
            }
        }

        var length = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (length != bundle.Size)
        {
            if (failures.Count > 0 && length < bundle.Size)
            {
                throw new HttpRequestException($"The bundle \"{bundle.Name}\" could not be downloaded ({string.Join("; ", failures)}); {length} of {bundle.Size} bytes are kept to resume from");
            }

            return $"it is {length} bytes where the manifest says {bundle.Size}";
        }

        return FileCheck.Mismatch(part, bundle);
    }

    /// <summary>One request that resumes the part from where it stops; true once it holds the whole size.</summary>
    private static bool Continue(string url, ManifestBundle bundle, string part, Action<long>? progress)
    {
        using var file = new FileStream(part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var have = file.Length;
        if (have > bundle.Size)
        {
            file.SetLength(0);
            have = 0;
        }

        if (have == bundle.Size)
        {
            return true;
        }

        var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
        }

        using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have)
        {
            file.Position = have;
        }
        else
        {
            response.EnsureSuccessStatusCode();
            // A whole file in answer (the server ignored the range): start again from its first byte.
            file.SetLength(0);
            have = 0;
        }

        using var body = response.Content.ReadAsStream();
        progress?.Invoke(have);
        CopyAtMost(body, file, bundle.Size - have, url, received => progress?.Invoke(have + received));
        file.Flush(flushToDisk: true);
        return file.Length == bundle.Size;
    }

    private static void CopyAtMost(Stream source, Stream destination, long maxLength, string url, Action<long>? progress)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            total += read;
            if (total > maxLength)
            {
                throw new InvalidDataException($"{url} sent more than the {maxLength} bytes expected");
            }

            destination.Write(buffer, 0, read);
            progress?.Invoke(total);
        }
    }

    private IEnumerable<string> Addresses(string fileName, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return i % 2 == 0 ? remote.GetRemoteMainURL(fileName) : remote.GetRemoteFallbackURL(fileName);
        }
    }
}
