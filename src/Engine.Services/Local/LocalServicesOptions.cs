namespace Engine.Services.Local;

/// <summary>Settings of <see cref="LocalGameServices"/>; the defaults are the game's.</summary>
public sealed record LocalServicesOptions
{
    /// <summary>The database file's name inside the data folder.</summary>
    public string DatabaseFileName { get; init; } = "services.db";

    /// <summary>How long a request waits for a database another process holds before it is treated as unusable.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password hashes; a stored hash keeps the count it was made with.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>Failed sign-ins of one user name within <see cref="SignInFailureWindow"/> after which sign-in is refused.</summary>
    public int MaxSignInFailures { get; init; } = 5;

    public TimeSpan SignInFailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>The largest cloud file.</summary>
    public int MaxCloudFileBytes { get; init; } = 5 * 1024 * 1024;

    /// <summary>Cloud writes of one player within <see cref="CloudWriteWindow"/> before further writes are refused.</summary>
    public int MaxCloudWrites { get; init; } = 20;

    public TimeSpan CloudWriteWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The file standing in for the remote side of remote configuration: one JSON object of key → number, bool or
    /// text. Null or missing: every fetch fails (cached or default values).
    /// </summary>
    public string? RemoteValuesPath { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;
}
