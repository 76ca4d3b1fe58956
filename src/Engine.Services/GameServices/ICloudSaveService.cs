namespace Engine.Services;

/// <summary>
/// Files of the signed-in player, by key. Failures: <see cref="CloudSaveValidationException"/> (a bad key, too many
/// bytes), <see cref="CloudSaveRateLimitedException"/>, and <see cref="CloudSaveException"/> for everything else,
/// a missing file included.
/// </summary>
public interface ICloudSaveService
{
    Task SaveFileAsync(string key, ReadOnlyMemory<byte> bytes, CancellationToken cancellation = default);

    Task<byte[]> LoadFileAsync(string key, CancellationToken cancellation = default);
}
