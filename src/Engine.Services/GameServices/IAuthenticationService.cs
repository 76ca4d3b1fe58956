namespace Engine.Services;

/// <summary>
/// The player's account. A player starts anonymous; a user name and password can be added to the anonymous player
/// and used to sign in elsewhere. The session persists across starts: signing out keeps the stored session (unless
/// asked to clear it), so the next anonymous sign-in returns the same player.
/// Failures: <see cref="AuthenticationException"/> for credentials and accounts, <see cref="RequestFailedException"/>
/// otherwise (rate limits, an unavailable service).
/// </summary>
public interface IAuthenticationService
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id; null when nobody is signed in.</summary>
    string? PlayerId { get; }

    /// <summary>A stored session exists (a previous sign-in), signed in or not.</summary>
    bool SessionTokenExists { get; }

    Task SignInAnonymouslyAsync(CancellationToken cancellation = default);

    /// <summary>Adds a user name and password to the signed-in player, which must not have one yet.</summary>
    Task AddUsernamePasswordAsync(string username, string password, CancellationToken cancellation = default);

    Task SignInWithUsernamePasswordAsync(string username, string password, CancellationToken cancellation = default);

    void SignOut(bool clearCredentials = false);

    /// <summary>The signed-in player's name, "Name#1234": the part after "#" keeps names apart and is not shown.</summary>
    Task<string> GetPlayerNameAsync(CancellationToken cancellation = default);

    /// <summary>Renames the signed-in player, keeping the "#" suffix; returns the new full name.</summary>
    Task<string> UpdatePlayerNameAsync(string name, CancellationToken cancellation = default);
}
