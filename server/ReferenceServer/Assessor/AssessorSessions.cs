/*
 * Holds sessions and one-time login tokens in memory, so both are lost when the process ends.
 * Create starts a session, Find resolves its cookie value on later requests, and End removes it.
 * Concurrent dictionaries let parallel requests share the state.
 */
using System.Collections.Concurrent;
using ReferenceServer.Crypto;

namespace ReferenceServer.Assessor;

/// <summary>Signed-in browsers of the assessor pages, each with its own anti-forgery token.</summary>
public sealed class AssessorSessions
{
    public const string COOKIE = "kx_assessor";
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(8);
    private static readonly TimeSpan LoginTokenLifetime = TimeSpan.FromMinutes(5);

    public sealed record Session(string Id, string CsrfToken, DateTime Expires);

    private readonly ConcurrentDictionary<string, Session> _sessions = new();
    private readonly ConcurrentDictionary<string, DateTime> _loginTokens = new();

    public Session Create()
    {
        var s = new Session(ServerKeys.RandomText(40), ServerKeys.RandomText(40), DateTime.UtcNow + SessionLifetime);
        _sessions[s.Id] = s;
        return s;
    }

    /// <summary>
    /// The expiry is fixed at creation and not extended by use; an expired session is removed only
    /// when it is looked up.
    /// </summary>
    public Session? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var s)) return null;
        if (s.Expires > DateTime.UtcNow) return s;
        _sessions.TryRemove(id, out _);
        return null;
    }

    public void End(string? id)
    {
        if (id is not null) _sessions.TryRemove(id, out _);
    }

    public string IssueLoginToken()
    {
        var token = ServerKeys.RandomText(40);
        _loginTokens[token] = DateTime.UtcNow + LoginTokenLifetime;
        return token;
    }

    /// <summary>
    /// TryRemove lets just one of several simultaneous calls win, and an expired token is consumed
    /// too.
    /// </summary>
    public bool RedeemLoginToken(string? token) =>
        !string.IsNullOrEmpty(token) && _loginTokens.TryRemove(token, out var expires) && expires > DateTime.UtcNow;
}
