/*
 * Creates players, signs them in and out, and manages their user names and display names. The
 * session lives twice: in the database row with slot 0, and in two fields under a lock that answer
 * the properties without a query. LoadSession must fill those fields from the row before they mean
 * anything after a start; StoreSession and SignOut then change both. Public requests first check
 * that the services are initialised and, where needed, that a player is signed in, then validate
 * their input and pass the SQL to the database.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine.Core.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Services.Local;

/// <summary>
/// Accounts in the local database. The session (the last signed-in player and whether they are signed in) is a row
/// of the database, so it survives restarts. Passwords are kept only as salted slow hashes; after
/// <see cref="LocalServicesOptions.MaxSignInFailures"/> failed sign-ins of a user name within the window, sign-in with
/// that name is refused without checking the password. Nothing secret is logged.
/// </summary>
internal sealed partial class LocalAuthentication(LocalDatabase database, LocalServicesOptions options, Func<bool> initialized) : IAuthenticationService
{
    /// <summary>
    /// One text for empty input, an unknown name and a wrong password, so the message does not tell
    /// which names exist.
    /// </summary>
    private const string WrongCredentials = "Invalid username or password.";
    private static readonly string[] NameStarts = ["Brave", "Quiet", "Swift", "Bright", "Lucky", "Stern", "Merry", "Bold", "Calm", "Keen"];
    private static readonly string[] NameEnds = ["Otter", "Falcon", "Badger", "Lynx", "Heron", "Wolf", "Marten", "Raven", "Stag", "Hare"];

    /// <summary>
    /// Guards the two fields below, which database work writes while callers read the properties.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Outlives a plain sign-out: the id stays while _signedIn turns false, so PlayerId gives null
    /// but SessionTokenExists stays true.
    /// </summary>
    private string? _playerId;
    private bool _signedIn;

    public bool IsSignedIn
    {
        get { lock (_gate) return _signedIn; }
    }

    public string? PlayerId
    {
        get { lock (_gate) return _signedIn ? _playerId : null; }
    }

    public bool SessionTokenExists
    {
        get { lock (_gate) return _playerId is not null; }
    }

    /// <summary>Reads the stored session; called once the database is open.</summary>
    internal void LoadSession(SqliteConnection connection)
    {
        using var command = Sql.Command(connection, "SELECT player_id, signed_in FROM session WHERE slot = 0");
        using var reader = command.ExecuteReader();
        lock (_gate)
        {
            // Without a row both fields are reset: no player, not signed in.
            bool found = reader.Read();
            _playerId = found ? reader.GetString(0) : null;
            _signedIn = found && reader.GetInt64(1) != 0;
        }
    }

    /// <summary>The signed-in player's id, or a <see cref="RequestFailedException"/> NotSignedIn.</summary>
    internal string RequirePlayer()
    {
        // Checked first, so a call before initialisation reports ServiceUnavailable rather than
        // NotSignedIn.
        Require();
        return PlayerId ?? throw new RequestFailedException(ServiceErrorCode.NotSignedIn, "No player is signed in.");
    }

    public async Task SignInAnonymouslyAsync(CancellationToken cancellation = default)
    {
        Require();
        await database.RunAsync(connection => Sql.InTransaction(connection, () =>
        {
            // The row is found even when signed_in is 0, which is how a player returns after
            // signing out. After SignOut(true) the row is gone and a new player is created.
            string? stored = Sql.Scalar(connection, "SELECT player_id FROM session WHERE slot = 0") as string;
            string player = stored ?? CreatePlayer(connection);
            StoreSession(connection, player);
            return player;
        }), cancellation).ConfigureAwait(false);
    }

    public async Task AddUsernamePasswordAsync(string username, string password, CancellationToken cancellation = default)
    {
        // The id is taken before the database work starts, so a sign-out in between does not
        // change who gets the user name.
        string player = RequirePlayer();
        CheckUsername(username);
        CheckPassword(password);
        await database.RunAsync(connection => Sql.InTransaction(connection, () =>
        {
            // Hashed on the database thread: a slow hash must not stall the caller's frame.
            var (salt, hash) = PasswordHash.Create(password, options.PasswordIterations);
            // The player is checked before the name: someone who already has a user name gets
            // AlreadyLinked even if the requested name is taken too.
            if (Sql.Scalar(connection, "SELECT 1 FROM credentials WHERE player_id = $player", ("$player", player)) is not null)
                throw new AuthenticationException(ServiceErrorCode.AlreadyLinked, "This player already has a username.");
            if (Sql.Scalar(connection, "SELECT 1 FROM credentials WHERE username = $name", ("$name", username)) is not null)
                throw new AuthenticationException(ServiceErrorCode.UsernameTaken, "This username is already taken.");
            // The iteration count is stored beside the hash because Check verifies with the row's
            // own count; changing the option later leaves existing passwords usable.
            Sql.Execute(connection, "INSERT INTO credentials (username, player_id, salt, hash, iterations) VALUES ($name, $player, $salt, $hash, $iterations)",
                ("$name", username), ("$player", player), ("$salt", salt), ("$hash", hash), ("$iterations", options.PasswordIterations));
            Log.Info($"user name added to player {player}");
            return 0;
        }), cancellation).ConfigureAwait(false);
    }

    public async Task SignInWithUsernamePasswordAsync(string username, string password, CancellationToken cancellation = default)
    {
        Require();
        // Refused before reaching the database, so empty input is not counted as a failed attempt.
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password))
            throw new AuthenticationException(ServiceErrorCode.InvalidCredentials, WrongCredentials);
        await database.RunAsync(connection =>
        {
            long now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
            // The window slides: with now at 1,000,000 and a window of 60,000 ms, a failure at
            // 940,000 no longer counts and one at 940,001 does.
            long since = now - (long)options.SignInFailureWindow.TotalMilliseconds;
            long failures = (long)Sql.Scalar(connection, "SELECT COUNT(*) FROM sign_in_failures WHERE username = $name AND failed_at > $since",
                ("$name", username), ("$since", since))!;
            // A refused attempt adds no failure row, so trying again during the refusal does not
            // prolong it.
            if (failures >= options.MaxSignInFailures)
            {
                Log.Warning($"sign-in refused: too many failed attempts for one user name");
                throw new RequestFailedException(ServiceErrorCode.RateLimited, "Too many failed sign-in attempts. Please try again later.");
            }
            string? player = Check(connection, username, password);
            if (player is null)
            {
                // Written outside Sql.InTransaction on purpose of order: the exception thrown next
                // passes through no transaction that could take the row back, and the count
                // depends on it staying.
                Sql.Execute(connection, "INSERT INTO sign_in_failures (username, failed_at) VALUES ($name, $now)", ("$name", username), ("$now", now));
                throw new AuthenticationException(ServiceErrorCode.InvalidCredentials, WrongCredentials);
            }
            Sql.InTransaction(connection, () =>
            {
                // A successful sign-in resets the count for this name, in the same transaction
                // that stores the session.
                Sql.Execute(connection, "DELETE FROM sign_in_failures WHERE username = $name", ("$name", username));
                StoreSession(connection, player);
                return 0;
            });
            return 0;
        }, cancellation).ConfigureAwait(false);
    }

    public void SignOut(bool clearCredentials = false)
    {
        // Memory changes first, so IsSignedIn is false as soon as this returns; the row follows
        // later and a failure to write it is only logged.
        lock (_gate)
        {
            _signedIn = false;
            if (clearCredentials) _playerId = null;
        }
        if (!initialized()) return;
        // The UPDATE keeps player_id for the next anonymous sign-in, while the DELETE forgets the
        // player on this machine.
        database.RunAsync(connection => clearCredentials
            ? Sql.Execute(connection, "DELETE FROM session WHERE slot = 0")
            : Sql.Execute(connection, "UPDATE session SET signed_in = 0 WHERE slot = 0"))
            .ContinueWith(static t => Log.Exception("signing out was not stored", t.Exception!.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
    }

    public async Task<string> GetPlayerNameAsync(CancellationToken cancellation = default)
    {
        string player = RequirePlayer();
        return await database.RunAsync(connection => (string)Sql.Scalar(connection, "SELECT name FROM players WHERE id = $id", ("$id", player))!, cancellation).ConfigureAwait(false);
    }

    public async Task<string> UpdatePlayerNameAsync(string name, CancellationToken cancellation = default)
    {
        string player = RequirePlayer();
        // Null becomes empty and fails the length test below; the limit of 50 applies after
        // trimming.
        string trimmed = name?.Trim() ?? "";
        if (trimmed.Length is 0 or > 50 || trimmed.Contains('#') || trimmed.Any(char.IsControl))
            throw new RequestFailedException(ServiceErrorCode.InvalidParameters, "A name has 1 to 50 characters, without '#'.");
        return await database.RunAsync(connection =>
        {
            string current = (string)Sql.Scalar(connection, "SELECT name FROM players WHERE id = $id", ("$id", player))!;
            // "BraveOtter#0042" renamed to "Ann" gives "Ann#0042". The stored name must contain
            // '#', or LastIndexOf returns -1 and the range throws; CreatePlayer puts it there and
            // this line keeps it.
            string renamed = trimmed + current[current.LastIndexOf('#')..];
            Sql.Execute(connection, "UPDATE players SET name = $name WHERE id = $id", ("$name", renamed), ("$id", player));
            return renamed;
        }, cancellation).ConfigureAwait(false);
    }

    private void Require()
    {
        if (!initialized()) throw new RequestFailedException(ServiceErrorCode.ServiceUnavailable, "The services are not initialised.");
    }

    /// <summary>The player of these credentials, or null; as slow for an unknown name as for a wrong password.</summary>
    private string? Check(SqliteConnection connection, string username, string password)
    {
        using var command = Sql.Command(connection, "SELECT player_id, salt, hash, iterations FROM credentials WHERE username = $name", ("$name", username));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            // There is no stored iteration count to follow here, so the configured one sets the
            // cost.
            PasswordHash.Waste(password, options.PasswordIterations);
            return null;
        }
        // The ordinals follow the SELECT list: 0 is player_id, 3 is iterations. Reordering the
        // columns breaks this line.
        return PasswordHash.Verify(password, (byte[])reader["salt"], reader.GetInt32(3), (byte[])reader["hash"]) ? reader.GetString(0) : null;
    }

    private string CreatePlayer(SqliteConnection connection)
    {
        // 12 random bytes make an id of 24 lower-case hex digits.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        // The upper bound is exclusive, so the suffix runs from 0000 to 9999; D4 pads 42 to
        // "0042".
        string name = NameStarts[RandomNumberGenerator.GetInt32(NameStarts.Length)] + NameEnds[RandomNumberGenerator.GetInt32(NameEnds.Length)]
            + "#" + RandomNumberGenerator.GetInt32(10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        Sql.Execute(connection, "INSERT INTO players (id, name, created_at) VALUES ($id, $name, $now)",
            ("$id", id), ("$name", name), ("$now", options.Time.GetUtcNow().ToUnixTimeMilliseconds()));
        Log.Info($"new anonymous player {id}");
        return id;
    }

    private void StoreSession(SqliteConnection connection, string player)
    {
        // The fixed slot 0 keeps the table to one session: a second sign-in overwrites the row
        // instead of adding one.
        Sql.Execute(connection, "INSERT INTO session (slot, player_id, signed_in) VALUES (0, $id, 1) ON CONFLICT(slot) DO UPDATE SET player_id = $id, signed_in = 1",
            ("$id", player));
        // Set after the statement, so if it throws the fields keep the previous session.
        lock (_gate)
        {
            _playerId = player;
            _signedIn = true;
        }
    }

    private static void CheckUsername(string username)
    {
        if (username is null || !UsernamePattern().IsMatch(username))
            throw new AuthenticationException(ServiceErrorCode.InvalidParameters, "A username has 3 to 20 letters, digits or . - @ _.");
    }

    private static void CheckPassword(string password)
    {
        // The last test demands a symbol by refusing text made only of letters and digits:
        // "Abcdefg1" fails, "Abcdefg1!" passes.
        if (password is null || password.Length is < 8 or > 30 || !password.Any(char.IsUpper) || !password.Any(char.IsLower)
            || !password.Any(char.IsDigit) || password.All(char.IsLetterOrDigit))
        {
            throw new AuthenticationException(ServiceErrorCode.InvalidParameters,
                "A password has 8 to 30 characters with an upper-case and a lower-case letter, a digit and a symbol.");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9.\\-@_]{3,20}$", RegexOptions.CultureInvariant)]
    private static partial Regex UsernamePattern();
}
