using Boxbots.Game.Platform;
using Boxbots.Services.Backend;

namespace Boxbots.Services.Web;

/// <summary>
/// The game's web site over HTTP. Answers come to the main thread through the queue; a text over
/// <see cref="MaxBytes"/> is refused, so a site that misbehaves cannot fill the game's memory.
/// </summary>
public sealed class HttpGameSite : IGameSite, IDisposable
{
    public const int MaxBytes = 64 * 1024;

    private readonly Uri? site;
    private readonly MainThreadQueue queue;
    private readonly HttpClient http;

    /// <summary>Throws <see cref="ArgumentException"/> for an address that is not http(s); "" sets no site.</summary>
    public HttpGameSite(string address, MainThreadQueue queue, TimeSpan timeout)
    {
        if (address.Length > 0 && (!Uri.TryCreate(address, UriKind.Absolute, out site) || site.Scheme is not ("http" or "https")))
            throw new ArgumentException($"'{address}' is not an http or https address");
        Address = address.TrimEnd('/');
        this.queue = queue;
        http = new HttpClient { Timeout = timeout, MaxResponseContentBufferSize = MaxBytes };
    }

    public string Address { get; }

    public void GetText(string path, Action<string> onSuccess, Action<string> onFailure)
    {
        if (site == null)
        {
            onFailure("no game site is set up");
            return;
        }
        var url = new Uri(Address + "/" + path.TrimStart('/'));
        queue.Begin();
        _ = Task.Run(async () =>
        {
            Action callback;
            try
            {
                using var answer = await http.GetAsync(url).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode)
                {
                    var status = (int)answer.StatusCode;
                    callback = () => onFailure($"{url} answered HTTP {status}");
                }
                else
                {
                    var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
                    callback = () => onSuccess(text);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                callback = () => onFailure($"{url}: {e.Message}");
            }
            queue.Complete(callback);
        });
    }

    public void Dispose() => http.Dispose();
}
