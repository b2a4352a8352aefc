/*
 * Separates the game from HTTP: calls return at once and hand back neither a task nor a session.
 * The implementation finds the session itself, from the request's PlayerId or, where the request
 * has none, from the optional playerId argument.
 */
namespace Holdout.Backend.Client;

/// <summary>
/// The backend operations the game calls, each with one success and one failure callback delivered on
/// the game's main thread. <see cref="BackendClient"/> is the HTTP implementation; tests may fake it.
/// </summary>
public interface IBackendClient
{
    /// <summary>
    /// BackendClient reads this for each request, so it can be set after construction and affects
    /// later requests only.
    /// </summary>
    string TitleId { get; set; }
    /// <summary>
    /// Not sent by itself: the caller copies it into LoginWithCustomIdRequest.CustomId.
    /// </summary>
    string DeviceId { get; set; }

    void LoginWithUserName(LoginWithUserNameRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);
    void RegisterUser(RegisterUserRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);
    void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure);
    /// <summary>
    /// A null playerId means the most recent login, so name the player when several are logged in.
    /// </summary>
    void GetRealtimeToken(RealtimeTokenRequest request, Action<RealtimeTokenResult> onSuccess, Action<BackendError> onFailure, string? playerId = null);
    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<BackendError> onFailure);
    void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure);
    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure);
    /// <summary>
    /// A caller that retries should send the same request object, whose RequestKey BackendClient
    /// fills in on the first call.
    /// </summary>
    void AddCurrency(CurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onFailure);
    void SubtractCurrency(CurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onFailure);
    void GetPlayerInfo(PlayerInfoRequest request, Action<PlayerInfo> onSuccess, Action<BackendError> onFailure);
    void GrantItems(GrantItemsRequest request, Action<GrantItemsResult> onSuccess, Action<BackendError> onFailure);
    void GrantCharacter(GrantCharacterRequest request, Action<GrantCharacterResult> onSuccess, Action<BackendError> onFailure);
    void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<BackendError> onFailure, string? playerId = null);
}
