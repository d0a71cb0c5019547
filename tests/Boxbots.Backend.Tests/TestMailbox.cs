using System.Collections.Concurrent;
using Boxbots.Backend.Accounts;

namespace Boxbots.Backend.Tests;

/// <summary>A mail sender that keeps what it is given, in memory only, for the tests to read.</summary>
public sealed class TestMailbox : IMailSender
{
    public ConcurrentQueue<(string To, string Subject, string Body)> Sent { get; } = new();

    public Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        Sent.Enqueue((to, subject, body));
        return Task.CompletedTask;
    }
}
