namespace Game.Online;

/// <summary>A row of the ban list "DeathNote".</summary>
public sealed record DeathNoteRow(string UserID, string IphoneIndex, string IP, bool Lock);

/// <summary>
/// The cloud backend as the game uses it. Every call answers exactly once, later, on the main thread
/// (through <see cref="CloudAnswerQueue"/>), with a value or an error text holding {"code": n, "error": "text"}.
/// </summary>
public interface ICloudClient
{
    /// <summary>The whole record with its object id and a session token; code 101 when no account matches.</summary>
    void Login(string username, string password, Action<CloudAnswer<BmobManager.MyBmobUser>> answer);
    /// <summary>Creates the account from the record's name, password and set fields; answers the creation time.</summary>
    void SignUp(BmobManager.MyBmobUser user, Action<CloudAnswer<string>> answer);
    /// <summary>Changes only the set fields; answers the update time.</summary>
    void UpdateUser(string objectId, BmobManager.MyBmobUser user, string sessionToken, Action<CloudAnswer<string>> answer);
    /// <summary>One row of "GameDate" by id.</summary>
    void GetGameDate(string objectId, Action<CloudAnswer<BmobManager.BmobGameConfig>> answer);
    /// <summary>The ban-list rows whose column (IP, IphoneIndex or UserID) equals the value, and their count.</summary>
    void QueryDeathNote(string column, string value, Action<CloudAnswer<(List<DeathNoteRow> rows, int count)>> answer);
}
