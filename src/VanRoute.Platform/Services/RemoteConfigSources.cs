using System.Text;
using System.Text.Json;

namespace VanRoute.Platform.Services;

/// <summary>Where the remote configuration "server" document comes from.</summary>
public interface IRemoteConfigSource
{
    /// <summary>A short description for log lines (a file path, or an address without its query).</summary>
    string Description { get; }

    /// <summary>The document's text; throws when the server cannot be reached or answers an error.</summary>
    Task<string> ReadAsync(CancellationToken cancellationToken);
}

/// <summary>The document in a local file (by default <c>remote-config.json</c> shipped next to the executable).</summary>
public sealed class FileRemoteConfigSource(string path) : IRemoteConfigSource
{
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public string Description => Path;

    public async Task<string> ReadAsync(CancellationToken cancellationToken)
    {
        await using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
        return await RemoteConfigDocument.ReadLimitedAsync(stream, cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>The document served over http or https.</summary>
public sealed class HttpRemoteConfigSource : IRemoteConfigSource
{
    private readonly HttpClient _client;

    public HttpRemoteConfigSource(Uri address, HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The remote configuration address must be an http or https address.", nameof(address));
        }

        Address = address;
        _client = client ?? throw new ArgumentNullException(nameof(client));
    }

    public Uri Address { get; }

    public string Description => Address.GetLeftPart(UriPartial.Path);

    public async Task<string> ReadAsync(CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Address);
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }

        if (response.Content.Headers.ContentLength > RemoteConfigDocument.MaxBytes)
        {
            throw new InvalidDataException("the document is too large");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        return await RemoteConfigDocument.ReadLimitedAsync(stream, cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>A source that always fails (an address that is neither a file nor http/https).</summary>
public sealed class UnusableRemoteConfigSource(string description, string reason) : IRemoteConfigSource
{
    public string Description { get; } = description;

    public Task<string> ReadAsync(CancellationToken cancellationToken) => Task.FromException<string>(new InvalidOperationException(reason));
}

public static class RemoteConfigSources
{
    /// <summary>The shipped document's path under the executable's folder.</summary>
    public static string ShippedFile(string appDirectory) => System.IO.Path.Combine(appDirectory, "assets", "remote-config.json");

    /// <summary>
    /// As below, with the shared client. No HTTP type in its signature: calling it from another assembly does not load
    /// the HTTP stack, which only an http address needs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static IRemoteConfigSource From(string? address, string shippedFile) => From(address, shippedFile, null);

    /// <summary>
    /// The source for an address from the settings or the command line: an http or https address, a file: address
    /// or a file path; none means the shipped file. Any other kind of address gives a source that always fails.
    /// Without a <paramref name="client"/>, http sources share one made when the first is.
    /// </summary>
    public static IRemoteConfigSource From(string? address, string shippedFile, HttpClient? client)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return new FileRemoteConfigSource(shippedFile);
        }

        address = address.Trim();
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                return HttpSource(uri, client);
            }

            if (uri.IsFile)
            {
                return new FileRemoteConfigSource(uri.LocalPath);
            }

            return new UnusableRemoteConfigSource(uri.Scheme + ":", "only http, https and file addresses are supported");
        }

        return new FileRemoteConfigSource(System.IO.Path.GetFullPath(address));
    }

    // Its own method, so a run offline or on a file never loads the HTTP stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static HttpRemoteConfigSource HttpSource(Uri uri, HttpClient? client) => new(uri, client ?? SharedHttp.Client);

    private static class SharedHttp
    {
        public static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };
    }
}

/// <summary>
/// The server document, told apart by its shape: either one JSON object from key to value, each value a string, a
/// number or a boolean, or the platform's template (<see cref="RemoteConfigTemplate"/>). Values are kept as text the
/// way the service holds them (numbers as written, booleans as "true"/"false").
/// </summary>
public static class RemoteConfigDocument
{
    /// <summary>Documents larger than this are refused.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The document's values; <paramref name="condition"/> names a template condition taken as true.</summary>
    public static Dictionary<string, string> Parse(string text, string? condition = null)
    {
        ArgumentNullException.ThrowIfNull(text);

        // A byte-order mark in front, as some editors write, is not part of the document.
        text = text.TrimStart('\uFEFF');
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 12 });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the document is not valid JSON: " + ex.Message, ex);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the document is not a JSON object of keys and values");
            }

            if (RemoteConfigTemplate.IsTemplate(doc.RootElement))
            {
                return RemoteConfigTemplate.Read(doc.RootElement, condition);
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? string.Empty,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new InvalidDataException("the value of " + p.Name + " is not a string, number or boolean"),
                };
            }

            return values;
        }
    }

    internal static async Task<string> ReadLimitedAsync(Stream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), cancellationToken).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        if (total > MaxBytes)
        {
            throw new InvalidDataException("the document is too large");
        }

        return Encoding.UTF8.GetString(buffer, 0, total);
    }
}
