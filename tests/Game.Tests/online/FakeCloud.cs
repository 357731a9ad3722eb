/*
 * Stands in for the cloud service in tests, with every operation following one path. A call is
 * written to Calls, may be turned into a failure by FailNext, and is otherwise answered later
 * through CloudAnswerQueue. The lookup or change runs inside that queued step, so it sees the
 * tables as they are when the answer is due, not when the call was made. Tests fill the public
 * tables directly and read them back afterwards.
 */
using Game.Online;

namespace Game.Tests.Online;

/// <summary>
/// The cloud in memory: accounts by name and password, records and ban rows. Each answer comes through the main
/// thread's answer queue after <see cref="DelayFrames"/> more frames; the next calls of an operation can be made
/// to fail with a given error text.
/// </summary>
internal sealed class FakeCloud : ICloudClient
{
    /// <summary>
    /// Keyed by user name. The stored user object carries neither name nor password; the key and
    /// the tuple hold those.
    /// </summary>
    public readonly Dictionary<string, (string password, BmobManager.MyBmobUser user)> Users = new();
    public readonly Dictionary<string, BmobManager.BmobGameConfig> Records = new();
    public readonly List<DeathNoteRow> Bans = new();
    /// <summary>
    /// Keyed by operation: "login", "signup", "update", "record", or "ban " followed by the column,
    /// as in "ban IP". An entry is used up by one call, so the call after it succeeds again.
    /// </summary>
    public readonly Dictionary<string, string> FailNext = new();
    /// <summary>
    /// Operation names in call order, including the calls that were made to fail.
    /// </summary>
    public readonly List<string> Calls = new();
    public int DelayFrames;

    public static string Error(int code, string text) => HttpCloudClient.ClientError(code, text);

    /// <summary>
    /// The delay is read once per call, so changing DelayFrames later does not affect answers under
    /// way. With DelayFrames 2 the step posts itself twice and runs the answer on its third turn.
    /// </summary>
    private void Answer(Action run)
    {
        CloudAnswerQueue.Install();
        int left = DelayFrames;
        void Step() { if (left-- > 0) CloudAnswerQueue.Post(Step); else run(); }
        CloudAnswerQueue.Post(Step);
    }

    /// <summary>
    /// Returns true when it has taken over the answer; the caller must then return at once, or the
    /// callback would be answered twice.
    /// </summary>
    private bool Fails<T>(string op, Action<CloudAnswer<T>> answer)
    {
        Calls.Add(op);
        if (!FailNext.Remove(op, out var error)) return false;
        Answer(() => answer(CloudAnswer<T>.Failure(error)));
        return true;
    }

    public void Login(string username, string password, Action<CloudAnswer<BmobManager.MyBmobUser>> answer)
    {
        if (Fails("login", answer)) return;
        Answer(() =>
        {
            // An unknown name and a wrong password give the same error, so callers cannot tell
            // them apart.
            if (!Users.TryGetValue(username, out var u) || u.password != password)
                answer(CloudAnswer<BmobManager.MyBmobUser>.Failure(Error(101, "username or password incorrect")));
            else answer(CloudAnswer<BmobManager.MyBmobUser>.Success(Copy(u.user, username)));
        });
    }

    public void SignUp(BmobManager.MyBmobUser user, Action<CloudAnswer<string>> answer)
    {
        if (Fails("signup", answer)) return;
        Answer(() =>
        {
            // Ids come from the number of accounts so far: the first sign-up gets obj-0 and tok-0,
            // the next new name obj-1 and tok-1.
            var stored = new BmobManager.MyBmobUser { objectId = "obj-" + Users.Count, sessionToken = "tok-" + Users.Count };
            Merge(stored, user);
            Users[user.username!] = (user.password!, stored);
            answer(CloudAnswer<string>.Success("2026-12-27 00:00:00"));
        });
    }

    public void UpdateUser(string objectId, BmobManager.MyBmobUser user, string sessionToken, Action<CloudAnswer<string>> answer)
    {
        if (Fails("update", answer)) return;
        Answer(() =>
        {
            // Both the object id and the session token must match one account; otherwise the call
            // ends in error 209. Merge leaves name, password, id and token alone, so an update
            // cannot change them.
            foreach (var (_, u) in Users)
                if (u.user.objectId == objectId && u.user.sessionToken == sessionToken)
                {
                    Merge(u.user, user);
                    answer(CloudAnswer<string>.Success("2026-12-27 00:00:01"));
                    return;
                }
            answer(CloudAnswer<string>.Failure(Error(209, "invalid session token")));
        });
    }

    public void GetGameDate(string objectId, Action<CloudAnswer<BmobManager.BmobGameConfig>> answer)
    {
        if (Fails("record", answer)) return;
        // Hands out the stored record itself, so a change made by the receiver shows in Records.
        Answer(() => answer(Records.TryGetValue(objectId, out var r)
            ? CloudAnswer<BmobManager.BmobGameConfig>.Success(r)
            : CloudAnswer<BmobManager.BmobGameConfig>.Failure(Error(101, "object not found"))));
    }

    public void QueryDeathNote(string column, string value, Action<CloudAnswer<(List<DeathNoteRow> rows, int count)>> answer)
    {
        if (Fails("ban " + column, answer)) return;
        Answer(() =>
        {
            // Any column other than IP and IphoneIndex is compared with UserID. No match is still
            // a success, with an empty list and count 0.
            var rows = Bans.Where(b => (column == "IP" ? b.IP : column == "IphoneIndex" ? b.IphoneIndex : b.UserID) == value).ToList();
            answer(CloudAnswer<(List<DeathNoteRow>, int)>.Success((rows, rows.Count)));
        });
    }

    /// <summary>Only the fields set on the passed record change, as the service does.</summary>
    private static void Merge(BmobManager.MyBmobUser to, BmobManager.MyBmobUser from)
    {
        // Null means "not set" and keeps the old value, so a field can be replaced but not cleared
        // back to null.
        to.UserConfigDate = from.UserConfigDate ?? to.UserConfigDate;
        to.mobilePhoneIndex = from.mobilePhoneIndex ?? to.mobilePhoneIndex;
        to.LoaclUserName = from.LoaclUserName ?? to.LoaclUserName;
        to.LoaclUserID = from.LoaclUserID ?? to.LoaclUserID;
        to.LoaclUserUnderage = from.LoaclUserUnderage ?? to.LoaclUserUnderage;
        to.LoadSaveNum = from.LoadSaveNum ?? to.LoadSaveNum;
        to.LoadSaveTime = from.LoadSaveTime ?? to.LoadSaveTime;
        to.ViolenceSignUpNum = from.ViolenceSignUpNum ?? to.ViolenceSignUpNum;
        to.ViolenceSignUpTime = from.ViolenceSignUpTime ?? to.ViolenceSignUpTime;
        to.TableVersion = from.TableVersion ?? to.TableVersion;
        to.SystemType = from.SystemType ?? to.SystemType;
    }

    /// <summary>
    /// Login gives out a separate object, so the game's edits reach the stored account only through
    /// UpdateUser. The name is passed in because the stored object lacks it.
    /// </summary>
    private static BmobManager.MyBmobUser Copy(BmobManager.MyBmobUser u, string name)
    {
        var c = new BmobManager.MyBmobUser { username = name, objectId = u.objectId, sessionToken = u.sessionToken };
        Merge(c, u);
        return c;
    }
}
