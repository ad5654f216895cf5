using System.Collections.Concurrent;
using System.Text;
using Ridgeline.Game.Tests.CrossPromo;

namespace Ridgeline.Game.Tests.RemoteConfig;

/// <summary>
/// The bare-socket promotion server, scripted by path: each path answers from a queue of replies (the
/// last one repeats); every request is recorded with its form fields in order. A reply can also hold
/// the connection open and never answer.
/// </summary>
internal sealed class FakePromotionServer : IDisposable
{
    public sealed record Reply(int Status, string Body, bool Hang = false)
    {
        public static Reply Ok(string body) => new(200, body);
        public static readonly Reply ServerError = new(500, "oops");
        public static readonly Reply Silent = new(200, "", Hang: true);
    }

    private readonly ConcurrentDictionary<string, ConcurrentQueue<Reply>> replies = new();
    private readonly ConcurrentDictionary<string, Reply> lastReply = new();
    private readonly FakePromoServer server;

    public FakePromotionServer() => server = new FakePromoServer(Answer);

    public ConcurrentQueue<FakeRequest> Requests => server.Requests;

    public string BaseUrl => server.BaseUrl;

    /// <summary>Queues replies for <paramref name="path"/>, answered in order; the last keeps answering.</summary>
    public FakePromotionServer On(string path, params Reply[] scripted)
    {
        var q = replies.GetOrAdd(path, _ => new ConcurrentQueue<Reply>());
        foreach (var r in scripted) q.Enqueue(r);
        return this;
    }

    public int Count(string path) => Requests.Count(r => r.Path == path);

    private FakeReply Answer(FakeRequest request)
    {
        var reply = Next(request.Path);
        return new FakeReply(reply.Status, Encoding.UTF8.GetBytes(reply.Body), reply.Hang ? Timeout.InfiniteTimeSpan : default);
    }

    private Reply Next(string path)
    {
        if (replies.TryGetValue(path, out var q) && q.TryDequeue(out var r))
        {
            lastReply[path] = r;
            return r;
        }
        return lastReply.TryGetValue(path, out var last) ? last : new Reply(404, "not found");
    }

    public void Dispose() => server.Dispose();
}
