namespace Holdout.Desktop;

/// <summary>
/// Holds the store platform's requests until the embedded server's platform serves, or until its start
/// has ended without it (the port was served already, or the start failed: the request then goes out and
/// fails or succeeds on its own). The client's first frames need not wait for the platform: a sign-in they
/// ask for meanwhile goes out as soon as it can be answered.
/// </summary>
public sealed class WaitForPlatformHandler(Task ready, HttpMessageHandler? inner = null) : DelegatingHandler(inner ?? new HttpClientHandler())
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        await ready.WaitAsync(cancellationToken).ConfigureAwait(false);
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
