namespace Engine.Services.Platform;

/// <summary>Answers of the ad network to its listener.</summary>
public interface IAdListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, string error, string message);
}

/// <summary>A rewarded-ad network. The game shows no ad: it only keeps a placement loaded and reads whether one is ready.</summary>
public interface IAdNetwork
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IAdListener listener);
    void Load(string placementId, IAdListener listener);
}

/// <summary>A publisher's analytics: level notices only.</summary>
public interface IPublisherAnalytics
{
    bool IsReady { get; }
    void LevelStarted(int level);
    void LevelCompleted(int level);
    void LevelFailed(int level);
    void LevelRevived(int level);
}

/// <summary>The install's attribution; empty texts when unknown.</summary>
public interface IAttribution
{
    string AdSet { get; }
    string NetworkAdSet { get; }
    string Campaign { get; }
    string CampaignId { get; }
    string MediaSource { get; }
}

/// <summary>A platform game centre: its sign-in, achievements and boards.</summary>
public interface IGameCenter
{
    void Authenticate(Action<bool> done);
    void ReportAchievement(string id, double progress, Action<bool> done);
    void ReportScore(long score, string boardId, Action<bool> done);
    void ShowLeaderboards();
    void ShowAchievements();
}

/// <summary>The platform's store-review prompt.</summary>
public interface IStoreReview
{
    /// <summary>Asks the platform to show its prompt; false when it has none.</summary>
    bool RequestReview();
}

/// <summary>
/// The desktop has none of these platform services: the ad network is not supported and never initialises, so no
/// placement ever becomes ready; publisher notices go nowhere; attribution is empty; the game centre's sign-in and
/// reports answer failure; there is no review prompt.
/// </summary>
public sealed class DesktopPlatformServices : IAdNetwork, IPublisherAnalytics, IAttribution, IGameCenter, IStoreReview
{
    public bool IsSupported => false;
    public bool IsInitialized => false;

    public void Initialize(string gameId, bool testMode, IAdListener listener) =>
        listener.OnInitializationFailed("NOT_SUPPORTED", "this platform has no ad network");

    public void Load(string placementId, IAdListener listener) =>
        listener.OnAdFailedToLoad(placementId, "NOT_INITIALIZED", "this platform has no ad network");

    public bool IsReady => false;
    public void LevelStarted(int level) { }
    public void LevelCompleted(int level) { }
    public void LevelFailed(int level) { }
    public void LevelRevived(int level) { }

    public string AdSet => "";
    public string NetworkAdSet => "";
    public string Campaign => "";
    public string CampaignId => "";
    public string MediaSource => "";

    public void Authenticate(Action<bool> done) => done(false);
    public void ReportAchievement(string id, double progress, Action<bool> done) => done(false);
    public void ReportScore(long score, string boardId, Action<bool> done) => done(false);
    public void ShowLeaderboards() { }
    public void ShowAchievements() { }

    public bool RequestReview() => false;
}
