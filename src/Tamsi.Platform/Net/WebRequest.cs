using System.Text;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Net;

/// <summary>
/// One HTTP request and, once done, its response. Made and read on the UI thread:
/// <code>
/// var request = WebRequest.Get(url);
/// request.SetRequestHeader("appid", id);
/// yield return request.Send();          // the routine resumes when it is done
/// if (request.IsNetworkError || request.IsHttpError) ...; else use request.Text
/// </code>
/// The request runs on the <see cref="WebTransport"/> registered in the engine's services;
/// without one it fails as a network error that says so (there is no hidden default). Its outcome is handed to the frame
/// loop: <see cref="IsDone"/> turns true in step 2 of a frame, so a routine waiting for it
/// resumes in step 5 of that frame, on the UI thread. A request is never retried and
/// nothing cancels it; it ends by a response, a failure or the time-out of the settings.
/// </summary>
public sealed class WebRequest
{
    private static readonly HashSet<string> s_stackHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Length", "Host", "Transfer-Encoding", "Connection",
    };

    internal const string NoTransportError = "no web transport is registered with the engine";

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly bool _decodeTexture;
    private readonly ImageLimits? _imageLimits;
    private WebResponse? _response;
    private string? _text;
    private WebRequestOperation? _operation;

    private WebRequest(string method, string url, bool decodeTexture, ImageLimits? imageLimits = null)
    {
        Method = method;
        Url = url ?? "";
        _decodeTexture = decodeTexture;
        _imageLimits = imageLimits;
    }

    /// <summary>The address as given; an address that is not absolute http(s) fails as a network error when sent.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The body sent with the request, or null for none.</summary>
    public byte[]? RawBody { get; private set; }

    /// <summary>The request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    public bool IsSent => _operation is not null;

    /// <summary>True from the frame in which the outcome was delivered; read the results after it.</summary>
    public bool IsDone => _response is not null;

    /// <summary>
    /// The request brought no usable response: the host could not be reached, the connection
    /// failed or was refused, TLS was not trusted, the time-out passed, the network is off,
    /// the body was over the size cap, the address was malformed, or (texture downloads) the
    /// body is not an image within the pixel limit.
    /// </summary>
    public bool IsNetworkError => _response?.IsNetworkError ?? false;

    /// <summary>A network error because the time-out passed before the response was whole.</summary>
    public bool IsTimedOut => _response?.IsTimedOut ?? false;

    /// <summary>A response arrived with a status of 400 or above.</summary>
    public bool IsHttpError => _response is { IsNetworkError: false, StatusCode: >= 400 };

    /// <summary>The response's status code; 0 when no response arrived.</summary>
    public int StatusCode => _response?.StatusCode ?? 0;

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "request timed out after 15 s"...); empty on success.</summary>
    public string Error => _response?.Error ?? "";

    /// <summary>The response body; empty without one, and after a network error.</summary>
    public byte[] Data => _response?.Body ?? [];

    /// <summary>The body decoded with the character set the response declares, UTF-8 otherwise; empty without a body.</summary>
    public string Text => _text ??= Decode(Data, _response?.CharSet);

    /// <summary>The decoded image of a texture download; null until done and on failure.</summary>
    public Texture? Texture => _response?.Texture;

    /// <summary>The address that answered, after redirects; null until done and after a network error.</summary>
    public Uri? ResponseUrl => _response?.FinalUrl;

    public static WebRequest Get(string url) => new("GET", url, decodeTexture: false);

    /// <summary>A POST; set its body with <see cref="SetRawBody"/> and its type with a "Content-Type" header.</summary>
    public static WebRequest Post(string url, byte[]? rawBody = null)
    {
        var request = new WebRequest("POST", url, decodeTexture: false);
        if (rawBody is not null)
            request.SetRawBody(rawBody);
        return request;
    }

    /// <summary>A GET whose body is decoded into <see cref="Texture"/> (PNG or JPEG, within the pixel limit).</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, decodeTexture: true);

    /// <summary>A texture download with limits of its own instead of the settings' pixel limit (large panoramas).</summary>
    public static WebRequest GetTexture(string url, ImageLimits limits) => new("GET", url, decodeTexture: true, limits);

    /// <summary>
    /// Sets a request header; headers are sent in the order they were first set, and setting
    /// one again replaces its value in place. Names are matched ignoring case.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
            throw new ArgumentException($"\"{name}\" is not a valid header name", nameof(name));
        if (s_stackHeaders.Contains(name))
            throw new ArgumentException($"\"{name}\" is set by the HTTP stack", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"the value of \"{name}\" holds a line break or NUL", nameof(value));

        var index = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
            _headers[index] = new(_headers[index].Key, value);
        else
            _headers.Add(new(name, value));
    }

    /// <summary>The bytes sent as the body, unchanged; the array must not change until the request is done.</summary>
    public void SetRawBody(byte[] body)
    {
        ThrowIfSent();
        RawBody = body ?? throw new ArgumentNullException(nameof(body));
    }

    /// <summary>Sends the request on the current engine; a routine yields the result to wait for it.</summary>
    public WebRequestOperation Send() => Send(Engine.Engine.Current);

    /// <summary>Sends the request; its outcome is delivered in the frame loop of <paramref name="engine"/>.</summary>
    public WebRequestOperation Send(Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ThrowIfSent();
        var operation = new WebRequestOperation(this);
        _operation = operation;

        var transport = engine.Services.TryGet<WebTransport>();
        if (transport is null)
            SystemLog.Error($"No web transport is registered with the engine; {this} fails");
        var plan = new WebRequestPlan
        {
            Method = Method,
            Url = Url,
            Headers = _headers.ToArray(),
            Body = RawBody,
            DecodeTexture = _decodeTexture,
            MaxImagePixels = _imageLimits?.MaxPixels,
            MaxImageSide = _imageLimits?.MaxSide ?? 0,
        };
        var mainThread = engine.MainThread;
        mainThread.BeginOperation();
        _ = Task.Run(async () =>
        {
            WebResponse response;
            try
            {
                response = transport is null
                    ? WebResponse.NetworkFailure(NoTransportError)
                    : await transport.FetchAsync(plan).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                response = WebResponse.NetworkFailure($"request failed: {e.Message}");
            }

            mainThread.EndOperation(() => Complete(response));
        });
        return operation;
    }

    public override string ToString() => $"{Method} {Url}";

    private void Complete(WebResponse response)
    {
        _response = response;
        _operation!.RaiseCompleted();
    }

    private void ThrowIfSent()
    {
        if (_operation is not null)
            throw new InvalidOperationException($"{this} was already sent; a request is sent once");
    }

    private static string Decode(byte[] body, string? charSet)
    {
        if (body.Length == 0)
            return "";
        var encoding = EncodingFor(charSet);
        var preamble = encoding.Preamble;
        var start = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, start, body.Length - start);
    }

    private static Encoding EncodingFor(string? charSet)
    {
        var name = charSet?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(name))
            return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            // A character set this runtime does not know: UTF-8 is the best guess for web text.
            return Encoding.UTF8;
        }
    }

    private static bool IsTokenChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
