/*
 * Checks that WaitForPlatformHandler holds HTTP requests back until the task it was given
 * completes, by putting it in front of an inner handler that answers by itself and counts what
 * reaches it.
 */
using System.Net;

namespace Holdout.Desktop.Tests;

public class WaitForPlatformHandlerTests
{
    /// <summary>Answers every request at once and counts them.</summary>
    private sealed class Answering : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Requests);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { RequestMessage = request });
        }
    }

    [Fact]
    public async Task A_request_made_before_the_platform_serves_goes_out_once_it_does()
    {
        // With asynchronous continuations, SetResult only marks the task done; the held request
        // resumes elsewhere instead of running inside the test's own call.
        var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var service = new Answering();
        using var client = new HttpClient(new WaitForPlatformHandler(serving.Task, service));
        var answer = client.GetAsync(new Uri("http://127.0.0.1:6667/1.1/users/me"));
        // Gives a request that was not held back time to reach the counter; checked at once, the
        // zero below would prove little.
        await Task.Delay(200);
        Assert.False(answer.IsCompleted);
        Assert.Equal(0, service.Requests);

        serving.SetResult();
        using var response = await answer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, service.Requests);
        // Once it serves, requests go straight out.
        using var next = await client.GetAsync(new Uri("http://127.0.0.1:6667/1.1/users/me")).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, service.Requests);
    }

    [Fact]
    public async Task A_request_given_up_while_waiting_is_cancelled_and_never_sent()
    {
        var service = new Answering();
        // This source is never completed, so only the token can end the wait. ThrowsAny also
        // accepts TaskCanceledException, which derives from the named type.
        using var client = new HttpClient(new WaitForPlatformHandler(new TaskCompletionSource().Task, service));
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetAsync(new Uri("http://127.0.0.1:6667/"), cancel.Token));
        Assert.Equal(0, service.Requests);
    }
}
