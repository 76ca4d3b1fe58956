/*
 * Checks player accounts of the local services: anonymous sessions, user names with passwords, the
 * limit on failed sign-ins, player names, and what is stored and logged. Each test gets its own
 * ServicesFixture, which starts the services, restarts them to show what was persisted, supplies a
 * clock the test can advance, and queries the database directly. Several tests sign out with
 * clearCredentials and sign in anonymously again, which is how they get a second, different
 * player.
 */
using System.Text;
using Engine.Core.Logging;

namespace Engine.Services.Tests.Local;

public sealed class AccountTests : IDisposable
{
    private readonly ServicesFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public async Task The_session_survives_a_restart_and_a_sign_out_keeps_the_player_unless_told_to_clear()
    {
        var services = await _fixture.StartAsync();
        var auth = services.Authentication;
        string first = auth.PlayerId!;

        // A restart returns new services, so both variables are replaced; the old authentication
        // object belongs to the services that were given up.
        services = await _fixture.RestartAsync(services);
        auth = services.Authentication;
        Assert.True(auth.IsSignedIn);
        Assert.Equal(first, auth.PlayerId);

        auth.SignOut();
        Assert.Null(auth.PlayerId);
        // Signing out hides the player id but leaves the token, which is what makes the return to
        // the same player below possible.
        Assert.True(auth.SessionTokenExists);
        services = await _fixture.RestartAsync(services);
        // The kept token does not undo a sign-out: the restart comes up signed out, and only the
        // explicit anonymous sign-in brings the first player back.
        Assert.False(services.Authentication.IsSignedIn);
        await services.Authentication.SignInAnonymouslyAsync();
        Assert.Equal(first, services.Authentication.PlayerId);

        services.Authentication.SignOut(clearCredentials: true);
        Assert.False(services.Authentication.SessionTokenExists);
        // With the token gone nothing links this sign-in to the first player, so a new one is
        // made.
        await services.Authentication.SignInAnonymouslyAsync();
        Assert.NotEqual(first, services.Authentication.PlayerId);
    }

    [Fact]
    public async Task A_user_name_added_to_the_anonymous_player_signs_that_player_in_again_and_wrong_credentials_do_not()
    {
        var services = await _fixture.StartAsync();
        var auth = services.Authentication;
        string player = auth.PlayerId!;
        await auth.AddUsernamePasswordAsync("Commander_7", ServicesFixture.Password);
        // Dropping the token makes the next anonymous sign-in produce another player, so a later
        // return to the first can come only from the user name and password.
        auth.SignOut(clearCredentials: true);
        await auth.SignInAnonymouslyAsync();
        Assert.NotEqual(player, auth.PlayerId);

        var wrong = await Assert.ThrowsAsync<AuthenticationException>(() => auth.SignInWithUsernamePasswordAsync("commander_7", "Wr0ng!pass"));
        var unknown = await Assert.ThrowsAsync<AuthenticationException>(() => auth.SignInWithUsernamePasswordAsync("nobody_here", ServicesFixture.Password));
        // One answer for both, so sign-in tells nobody which user names exist.
        Assert.Equal(wrong.Message, unknown.Message);
        Assert.Equal(ServiceErrorCode.InvalidCredentials, wrong.Code);

        auth.SignOut();
        // The name was added as "Commander_7"; this spelling reaches the same player, so letter
        // case does not count in user names.
        await auth.SignInWithUsernamePasswordAsync("COMMANDER_7", ServicesFixture.Password);
        Assert.Equal(player, auth.PlayerId);
    }

    [Fact]
    public async Task Failed_sign_ins_are_limited_per_user_name_until_the_window_passes()
    {
        var services = await _fixture.StartAsync();
        var auth = services.Authentication;
        await auth.AddUsernamePasswordAsync("target_name", ServicesFixture.Password);
        // Uses up exactly the permitted number of failures, so the next attempt is the first to be
        // refused by the limit.
        for (int i = 0; i < _fixture.Options.MaxSignInFailures; i++)
            await Assert.ThrowsAsync<AuthenticationException>(() => auth.SignInWithUsernamePasswordAsync("target_name", "Guess" + i + "!xY"));

        // Refused without looking at the password, the right one included.
        var limited = await Assert.ThrowsAsync<RequestFailedException>(() => auth.SignInWithUsernamePasswordAsync("target_name", ServicesFixture.Password));
        // The limit has its own code and exception type, so a caller can tell "try later" from
        // "wrong credentials".
        Assert.Equal(ServiceErrorCode.RateLimited, limited.Code);
        Assert.IsNotType<AuthenticationException>(limited);

        // Moves the fixture's clock one second past the window, so the test does not have to wait
        // for it.
        _fixture.Time.Advance(_fixture.Options.SignInFailureWindow + TimeSpan.FromSeconds(1));
        await auth.SignInWithUsernamePasswordAsync("target_name", ServicesFixture.Password);
        Assert.True(auth.IsSignedIn);
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_slow_hashes_and_a_hash_keeps_its_iteration_count()
    {
        var services = await _fixture.StartAsync();
        await services.Authentication.AddUsernamePasswordAsync("first_user", ServicesFixture.Password);
        // The second name needs a second player, because a player who already has a user name is
        // refused another.
        services.Authentication.SignOut(clearCredentials: true);
        await services.Authentication.SignInAnonymouslyAsync();
        await services.Authentication.AddUsernamePasswordAsync("second_user", ServicesFixture.Password);

        // The columns arrive as 0 username, 1 salt, 2 hash and 3 iterations, and the sort puts
        // first_user in the first row.
        var rows = _fixture.Query("SELECT username, salt, hash, iterations FROM credentials ORDER BY username");
        Assert.Equal(2, rows.Count);
        Assert.All(rows, row => Assert.Equal(1_000L, row[3]));
        // Both users have the same password, so equal salts would give equal hashes. The arrays
        // are compared by content.
        Assert.NotEqual((byte[])rows[0][1]!, (byte[])rows[1][1]!);
        Assert.NotEqual((byte[])rows[0][2]!, (byte[])rows[1][2]!);
        // The pattern also takes in side files the database keeps next to the main one. Latin-1
        // maps each byte to one character, so a plain-text password would be found even in binary
        // data.
        foreach (string file in Directory.GetFiles(_fixture.Folder.Path, "services.db*"))
            Assert.DoesNotContain(ServicesFixture.Password, Encoding.Latin1.GetString(File.ReadAllBytes(file)));

        // A later build hashing harder still checks the old hashes with their own count.
        _fixture.Options = _fixture.Options with { PasswordIterations = 5_000 };
        // The raised count is picked up by this start, while the row of first_user still says
        // 1,000. Hashing the password 5,000 times would not match it, so the sign-in passes only
        // if the count comes from the row.
        services = await _fixture.RestartAsync(services);
        await services.Authentication.SignInWithUsernamePasswordAsync("first_user", ServicesFixture.Password);
        Assert.True(services.Authentication.IsSignedIn);
    }

    /// <summary>
    /// The first three rows break a rule for user names, the next three a rule for passwords. The
    /// last pair is well formed and is refused only because the test has already given that name to
    /// another player.
    /// </summary>
    public static TheoryData<string, string, ServiceErrorCode> BadAccounts => new()
    {
        { "ab", ServicesFixture.Password, ServiceErrorCode.InvalidParameters },
        { "name with space", ServicesFixture.Password, ServiceErrorCode.InvalidParameters },
        { "x'; DROP TABLE players; --", ServicesFixture.Password, ServiceErrorCode.InvalidParameters },
        { "good_name", "short1!", ServiceErrorCode.InvalidParameters },
        { "good_name", "nouppercase1!", ServiceErrorCode.InvalidParameters },
        { "good_name", "NoSymbol123", ServiceErrorCode.InvalidParameters },
        { "taken_name", ServicesFixture.Password, ServiceErrorCode.UsernameTaken },
    };

    [Theory]
    [MemberData(nameof(BadAccounts))]
    public async Task A_bad_or_taken_user_name_or_a_weak_password_is_refused(string username, string password, ServiceErrorCode code)
    {
        var services = await _fixture.StartAsync();
        await services.Authentication.AddUsernamePasswordAsync("taken_name", ServicesFixture.Password);
        // Moves on to a player without a user name; the one who owns taken_name could be refused
        // for having a name already, which would hide the reason under test.
        services.Authentication.SignOut(clearCredentials: true);
        await services.Authentication.SignInAnonymouslyAsync();

        var error = await Assert.ThrowsAsync<AuthenticationException>(() => services.Authentication.AddUsernamePasswordAsync(username, password));
        Assert.Equal(code, error.Code);
        // The condition holds for every row, so one row comes back as long as the players table
        // exists and is not empty. It would fail if the SQL text in the third case had been
        // executed.
        Assert.Single(_fixture.Query("SELECT 1 FROM players WHERE id = 'x' OR 1 = 1 LIMIT 1"));
    }

    [Fact]
    public async Task Account_requests_need_a_signed_in_player_and_a_player_has_one_user_name()
    {
        // Started without the usual sign-in, so the first request meets no player at all.
        var services = await _fixture.StartAsync(signIn: false);
        var none = await Assert.ThrowsAsync<RequestFailedException>(() => services.Authentication.AddUsernamePasswordAsync("some_name", ServicesFixture.Password));
        Assert.Equal(ServiceErrorCode.NotSignedIn, none.Code);

        await services.Authentication.SignInAnonymouslyAsync();
        await services.Authentication.AddUsernamePasswordAsync("some_name", ServicesFixture.Password);
        var twice = await Assert.ThrowsAsync<AuthenticationException>(() => services.Authentication.AddUsernamePasswordAsync("other_name", ServicesFixture.Password));
        // The name other_name is free, so the refusal is about the player, who already has one.
        Assert.Equal(ServiceErrorCode.AlreadyLinked, twice.Code);
    }

    [Fact]
    public async Task Names_carry_a_hash_suffix_that_a_rename_keeps()
    {
        var services = await _fixture.StartAsync();
        string generated = await services.Authentication.GetPlayerNameAsync();
        Assert.Matches("^[A-Za-z]+#[0-9]{4}$", generated);

        string renamed = await services.Authentication.UpdatePlayerNameAsync("  Zoë ");
        // The slice keeps the suffix from the '#' on: a generated "Name#1234" becomes "Zoë#1234",
        // with the spaces around the new name trimmed.
        Assert.Equal("Zoë" + generated[generated.IndexOf('#')..], renamed);
        Assert.Equal(renamed, await (await _fixture.RestartAsync(services)).Authentication.GetPlayerNameAsync());

        services = await _fixture.StartAsync();
        // A '#' inside a name would blur where the suffix begins, since the slice above looks for
        // the first one.
        foreach (string bad in new[] { "", "   ", "has#hash", new string('x', 51) })
            await Assert.ThrowsAsync<RequestFailedException>(() => services.Authentication.UpdatePlayerNameAsync(bad));
    }

    [Fact]
    public async Task Nothing_secret_reaches_the_log()
    {
        // Attached before the services start, so messages from start-up and the first sign-in are
        // examined as well.
        using var log = MemoryLogSink.Attach();
        var services = await _fixture.StartAsync();
        await services.Authentication.AddUsernamePasswordAsync("logged_user", ServicesFixture.Password);
        services.Authentication.SignOut();
        await Assert.ThrowsAsync<AuthenticationException>(() => services.Authentication.SignInWithUsernamePasswordAsync("logged_user", "An0ther!secret"));
        await services.Authentication.SignInWithUsernamePasswordAsync("logged_user", ServicesFixture.Password);
        // The hash is stored as bytes, so it is searched for as hexadecimal text, in either letter
        // case.
        string hash = Convert.ToHexString((byte[])_fixture.Query("SELECT hash FROM credentials")[0][0]!);

        // Without this the check below would pass on an empty log and prove nothing.
        Assert.NotEmpty(log.Entries);
        Assert.All(log.Entries, e =>
        {
            // Exception text is searched together with the message, since a secret could leak
            // through either; a missing exception adds nothing.
            string text = e.Message + e.Exception;
            Assert.DoesNotContain(ServicesFixture.Password, text);
            Assert.DoesNotContain("An0ther!secret", text);
            Assert.DoesNotContain(hash, text, StringComparison.OrdinalIgnoreCase);
        });
    }
}
