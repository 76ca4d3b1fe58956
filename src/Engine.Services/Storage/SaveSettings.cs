namespace Engine.Services.Storage;

/// <summary>
/// Names the file an operation of <see cref="SaveStore"/> works on, and whether that file is encrypted. Operations
/// given no settings use <see cref="SaveStore.DefaultFileName"/>, unencrypted. The password of an encrypted file is
/// the store's (<see cref="SaveStoreOptions.Password"/>) unless these settings carry their own.
/// </summary>
public sealed class SaveSettings
{
    public SaveSettings(string fileName, bool encrypted = false, string? password = null)
    {
        SaveStore.CheckFileName(fileName);
        if (password is { Length: 0 }) throw new ArgumentException("an empty password encrypts nothing", nameof(password));
        FileName = fileName;
        Encrypted = encrypted || password is not null;
        Password = password;
    }

    public string FileName { get; }

    public bool Encrypted { get; }

    /// <summary>Null: the store's password.</summary>
    public string? Password { get; }

    /// <summary>An encrypted file with the store's password.</summary>
    public static SaveSettings EncryptedFile(string fileName) => new(fileName, encrypted: true);
}
