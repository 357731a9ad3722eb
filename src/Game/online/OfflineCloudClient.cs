namespace Game.Online;

/// <summary>
/// The cloud client when the cloud is turned off (the address setting "off"): every call fails at once with
/// the same error, and nothing goes to the network.
/// </summary>
public sealed class OfflineCloudClient : ICloudClient
{
    public static readonly string OffError = HttpCloudClient.ClientError(-1, "the cloud service is turned off");

    public void Login(string username, string password, Action<CloudAnswer<BmobManager.MyBmobUser>> answer) => answer(CloudAnswer<BmobManager.MyBmobUser>.Failure(OffError));
    public void SignUp(BmobManager.MyBmobUser user, Action<CloudAnswer<string>> answer) => answer(CloudAnswer<string>.Failure(OffError));
    public void UpdateUser(string objectId, BmobManager.MyBmobUser user, string sessionToken, Action<CloudAnswer<string>> answer) => answer(CloudAnswer<string>.Failure(OffError));
    public void GetGameDate(string objectId, Action<CloudAnswer<BmobManager.BmobGameConfig>> answer) => answer(CloudAnswer<BmobManager.BmobGameConfig>.Failure(OffError));
    public void QueryDeathNote(string column, string value, Action<CloudAnswer<(List<DeathNoteRow> rows, int count)>> answer) =>
        answer(CloudAnswer<(List<DeathNoteRow>, int)>.Failure(OffError));
}
