using System.Text.Json;
using Engine.Core.Logging;

namespace Engine.Services.Http;

/// <summary>
/// The two geolocation services asked for the player's country, in turn. Hosts are settings: empty ones are not
/// asked, and they are empty by default, so nothing leaves the machine until a build names its services.
/// </summary>
public sealed record CountryLookupOptions
{
    /// <summary>Asked first, at "/v1/json/"; an https address such as "https://geo.example".</summary>
    public string PrimaryHost { get; init; } = "";

    /// <summary>Asked when the first gives no usable answer, at "/json/".</summary>
    public string SecondaryHost { get; init; } = "";

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>Finds the player's country from the public address, as a display name ("country_name") or else a code ("country").</summary>
public sealed class CountryLookup(HttpGet http, CountryLookupOptions options)
{
    /// <summary>A lookup with its own client, using the options' timeout.</summary>
    public static CountryLookup Create(CountryLookupOptions options) => new(new HttpGet(options.Timeout), options);

    /// <summary>The country, or null when neither service answered with one (each failure logged).</summary>
    public async Task<string?> FindCountryAsync(CancellationToken cancellation = default)
    {
        foreach (var (host, path) in new[] { (options.PrimaryHost, "/v1/json/"), (options.SecondaryHost, "/json/") })
        {
            if (string.IsNullOrWhiteSpace(host)) continue;
            var response = await http.GetAsync(host.TrimEnd('/') + path, cancellation).ConfigureAwait(false);
            if (response.Result != HttpGetResult.Success)
            {
                Log.Warning("Error getting IP: " + response.Error + response.ResponseCode);
                continue;
            }
            if (Read(response.Text) is { } answer)
            {
                // Only what is used: the whole answer holds the player's address and location.
                Log.Info("IP INFO: " + $"country_name \"{answer.country_name}\" country \"{answer.country}\"");
                return !string.IsNullOrEmpty(answer.country_name) ? answer.country_name : !string.IsNullOrEmpty(answer.country) ? answer.country : null;
            }
        }
        return null;
    }

    private static (string? country_name, string? country)? Read(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Error getting IP: the answer is {root.ValueKind}, not an object");
                return null;
            }
            return (Field(root, "country_name"), Field(root, "country"));
        }
        catch (JsonException e)
        {
            Log.Warning("Error getting IP: the answer is not JSON (" + e.Message + ")");
            return null;
        }
    }

    // Capped: a long text from a third party must not reach the profile or the log whole.
    private static string? Field(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? Truncate(value.GetString()!, 64) : null;

    private static string Truncate(string text, int length) => text.Length <= length ? text : text[..length];
}
