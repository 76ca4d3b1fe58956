namespace Engine.Services;

/// <summary>Why a service request failed; carried by every <see cref="RequestFailedException"/>.</summary>
public enum ServiceErrorCode
{
    Unknown,
    /// <summary>No network, no database, or the services were never initialised.</summary>
    ServiceUnavailable,
    NotSignedIn,
    InvalidCredentials,
    UsernameTaken,
    /// <summary>The player already has a user name.</summary>
    AlreadyLinked,
    InvalidParameters,
    TooLarge,
    RateLimited,
    NotFound,
}

/// <summary>Base of every error a game service reports; the message is fit to show the player.</summary>
public class ServicesException : Exception
{
    public ServicesException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The services could not be initialised: nothing else of them works this session.</summary>
public sealed class ServicesInitializationException(string message, Exception? inner = null) : ServicesException(message, inner);

/// <summary>A request reached (or tried to reach) a service and failed.</summary>
public class RequestFailedException(ServiceErrorCode code, string message, Exception? inner = null) : ServicesException(message, inner)
{
    public ServiceErrorCode Code { get; } = code;
}

/// <summary>Sign-in, sign-up and account errors.</summary>
public sealed class AuthenticationException(ServiceErrorCode code, string message) : RequestFailedException(code, message);

/// <summary>Any cloud-file error that is neither a validation nor a rate-limit error; a missing file included (<see cref="ServiceErrorCode.NotFound"/>).</summary>
public class CloudSaveException(ServiceErrorCode code, string message, Exception? inner = null) : RequestFailedException(code, message, inner);

/// <summary>A cloud-file request with a bad key or too many bytes.</summary>
public sealed class CloudSaveValidationException(ServiceErrorCode code, string message) : CloudSaveException(code, message);

/// <summary>Too many cloud-file writes in a short time; retry after <see cref="RetryAfter"/>.</summary>
public sealed class CloudSaveRateLimitedException(string message, TimeSpan retryAfter) : CloudSaveException(ServiceErrorCode.RateLimited, message)
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>A leaderboard request failed; <see cref="ServiceErrorCode.NotFound"/> when the player has no score on the board.</summary>
public sealed class LeaderboardException(ServiceErrorCode code, string message) : RequestFailedException(code, message);
