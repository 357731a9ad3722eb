using Engine;

namespace Game.Online;

/// <summary>
/// The cloud client component on the main camera's object of each scene that does cloud work. It hands each
/// call to <see cref="Backend"/>: the HTTP client by default, a fake in tests.
/// </summary>
public sealed class CloudClient : Behaviour, ICloudClient
{
    public static ICloudClient Backend { get; set; } = Default();

    /// <summary>The HTTP client, or the offline one when the address setting is "off".</summary>
    public static ICloudClient Default() =>
        string.Equals(OnlineSettings.CloudAddress, "off", StringComparison.OrdinalIgnoreCase) ? new OfflineCloudClient() : new HttpCloudClient();

    public void Login(string username, string password, Action<CloudAnswer<BmobManager.MyBmobUser>> answer) => Backend.Login(username, password, answer);
    public void SignUp(BmobManager.MyBmobUser user, Action<CloudAnswer<string>> answer) => Backend.SignUp(user, answer);
    public void UpdateUser(string objectId, BmobManager.MyBmobUser user, string sessionToken, Action<CloudAnswer<string>> answer) =>
        Backend.UpdateUser(objectId, user, sessionToken, answer);
    public void GetGameDate(string objectId, Action<CloudAnswer<BmobManager.BmobGameConfig>> answer) => Backend.GetGameDate(objectId, answer);
    public void QueryDeathNote(string column, string value, Action<CloudAnswer<(List<DeathNoteRow> rows, int count)>> answer) =>
        Backend.QueryDeathNote(column, value, answer);

    /// <summary>The client of the current scene: the main camera's component, else the backend itself.</summary>
    public static ICloudClient OfScene() => Camera.Main?.GameObject.GetComponent<CloudClient>() is { IsGone: false } c ? c : Backend;

    internal static void ResetForTests() => Backend = Default();
}
