using System.Net.Http;
using Brinefolk.Engine;

namespace Brinefolk.Sdk;

/// <summary>How a web request ended: success with the body, or failure with an error text.</summary>
public sealed record WebResult(bool Success, string Error, string Body, int Status);

/// <summary>GET requests over HTTP; completions come back on the main thread of the asking context.</summary>
public static class WebRequests
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public static async Task<WebResult> GetAsync(Uri address, CancellationToken cancel = default)
    {
        try
        {
            using var response = await Client.GetAsync(address, cancel).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new WebResult(true, "", body, status)
                : new WebResult(false, $"HTTP/1.1 {status.ToString(System.Globalization.CultureInfo.InvariantCulture)} {response.ReasonPhrase}", body, status);
        }
        catch (HttpRequestException e)
        {
            return new WebResult(false, e.HttpRequestError == HttpRequestError.Unknown ? "request failed" : e.HttpRequestError.ToString(), "", 0);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResult(false, "Request timeout", "", 0);
        }
    }

    /// <summary>Starts a GET; <paramref name="done"/> runs on the context's main thread.</summary>
    public static void Get(GameContext ctx, Uri address, Action<WebResult> done)
    {
        _ = Task.Run(async () =>
        {
            WebResult r;
            try
            {
                r = await GetAsync(address).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                r = new WebResult(false, e.GetType().Name, "", 0);
            }

            ctx.Post(() => done(r));
        });
    }
}
