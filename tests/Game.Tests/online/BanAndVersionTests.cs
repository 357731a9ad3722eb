/*
 * Checks two start-up gates of the main screen: the ban lookup made by DeathNoteManager and the
 * update prompt shown by PostManager. Each test builds an OnlineKit, prepares fake cloud rows or
 * cached settings, adds the component to a new GameObject and runs frames until its answers have
 * arrived. Results are read from LockGame, the shared text window and the calls recorded by the
 * fakes. The ban tests add a second manager later, because the static CheckCallBack flags decide
 * which lookups are still to be made.
 */
using Engine;
using Engine.Storage;
using Game.Data;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>The ban list and the version prompt of the main screen.</summary>
[Collection("Sequential")]
public sealed class BanAndVersionTests
{
    /// <summary>
    /// One locked row is enough: false for the device with true for the player still bans. A
    /// missing row counts the same as an unlocked one.
    /// </summary>
    public static TheoryData<bool?, bool?, bool> Bans => new()
    {
        // device row lock, player row lock (null: no row), banned
        { true, null, true },
        { null, true, true },
        { false, true, true },
        { false, false, false },
        { null, null, false },
    };

    [Theory, MemberData(nameof(Bans))]
    public void A_locked_row_for_the_device_or_the_player_locks_the_game_and_any_key_quits(bool? device, bool? player, bool banned)
    {
        using var kit = new OnlineKit();
        var fake = kit.Use(new FakeCloud());
        // Each row fills just one key, the device index here and the player id below, so each
        // lookup has its own row to find.
        if (device != null) fake.Bans.Add(new DeathNoteRow("", BmobManager.GetMobilePhoneIndex(), "", device.Value));
        if (player != null) fake.Bans.Add(new DeathNoteRow(PlayGameScript.LocalUserID, "", "", player.Value));
        var ban = new GameObject("DeathNote").AddComponent<DeathNoteManager>();
        kit.Frames(5);
        Assert.Equal(banned, ban.LockGame);
        // The text is compared as well, so some other open window does not pass for the ban
        // notice.
        Assert.Equal(banned, kit.Text.isOpenWin && kit.Text.Text!.Text == LanguageConfig.GetTranslate("账号封停"));
        // Space stands in for any key. Without a ban the same press must not quit.
        kit.Host.TapKey(Key.Space);
        kit.Frames(1);
        Assert.Equal(banned, kit.Online.Calls.Contains("Quit"));
        // Answered lookups do not run again in this run.
        var again = new GameObject("DeathNote2").AddComponent<DeathNoteManager>();
        kit.Frames(3);
        // Two in all: one device and one player lookup by the first manager. A repeat by the
        // second would raise the count.
        Assert.Equal(2, fake.Calls.Count);
    }

    [Fact]
    public void A_failed_lookup_bans_nothing_and_runs_again_at_the_next_arrival()
    {
        using var kit = new OnlineKit();
        var fake = kit.Use(new FakeCloud());
        // The failure is used up by one call, which is why the second manager's device lookup
        // succeeds.
        fake.FailNext["ban IphoneIndex"] = FakeCloud.Error(-1, "down");
        new GameObject("DeathNote").AddComponent<DeathNoteManager>();
        kit.Frames(5);
        // Index 0 belongs to the device lookup and 1 to the player lookup; a failed one stays
        // false and so remains due.
        Assert.False(DeathNoteManager.CheckCallBack[0]);
        Assert.True(DeathNoteManager.CheckCallBack[1]);
        fake.Bans.Add(new DeathNoteRow("", BmobManager.GetMobilePhoneIndex(), "", true));
        var next = new GameObject("DeathNote2").AddComponent<DeathNoteManager>();
        kit.Frames(5);
        Assert.True(next.LockGame);
        // The third call is the device lookup again; the player lookup was answered and is not
        // repeated.
        Assert.Equal(new[] { "ban IphoneIndex", "ban UserID", "ban IphoneIndex" }, fake.Calls);
    }

    [Fact]
    public void Without_an_identity_the_saves_player_id_is_looked_up_and_without_one_only_the_device()
    {
        using var kit = new OnlineKit(identity: false);
        var fake = kit.Use(new FakeCloud());
        UserConfig.UserID = "";
        new GameObject("DeathNote").AddComponent<DeathNoteManager>();
        kit.Frames(3);
        Assert.Equal(new[] { "ban IphoneIndex" }, fake.Calls);
        UserConfig.UserID = "saved-player";
        fake.Bans.Add(new DeathNoteRow("saved-player", "", "", true));
        // The player lookup was skipped earlier for lack of an id, so it is still due and now
        // finds the saved player's lock.
        var next = new GameObject("DeathNote2").AddComponent<DeathNoteManager>();
        kit.Frames(3);
        Assert.True(next.LockGame);
    }

    /// <summary>
    /// The version is an offset from this build. A prompt needs a higher cloud version and a
    /// non-empty tip; the forced flag matters only once the prompt is shown.
    /// </summary>
    public static TheoryData<string?, string, string, string, bool, bool> Versions => new()
    {
        // cloud version (null: none cached), tips, forced ("0" = forced), url, prompt shown, locked
        { null, "", "1", "", false, false },
        { "+0", "update!", "0", "https://example.org/get", false, false },
        { "+1", "", "0", "https://example.org/get", false, false },
        { "+1", "update!", "1", "https://example.org/get", true, false },
        { "+1", "update!", "0", "https://example.org/get", true, true },
        { "+1", "update!", "0", "", true, true },
    };

    [Theory, MemberData(nameof(Versions))]
    public void The_version_prompt_follows_the_cached_cloud_values(string? version, string tips, string forced, string url, bool shown, bool locked)
    {
        using var kit = new OnlineKit();
        using var urls = new UrlRecorder();
        var opened = urls.Opened;
        // int.Parse accepts the leading sign, so with a build version of 100 the offset +1 is
        // stored as 101. For null the key is not written.
        if (version != null) Settings.SetString("CGD_VersionNum", (AllConfig.Version + int.Parse(version)).ToString());
        Settings.SetString("CGD_UpdateTips", tips);
        Settings.SetString("CGD_isViolenceUpdate", forced);
        Settings.SetString("CGD_UpdateURL", url);
        var post = new GameObject("Main").AddComponent<PostManager>();
        kit.Frames(20);
        Assert.Equal(shown, kit.Text.isOpenWin && kit.Text.Text!.Text == tips);
        Assert.Equal(locked, post.LockGame);
        // Rows without a prompt end here, as there is no window to confirm.
        if (!shown) return;
        kit.Text.StartEnterEvent();
        kit.Frames(20);
        // The last row has no address: confirming opens nothing, yet the forced prompt still
        // quits.
        Assert.Equal(url.Length > 0 ? new[] { url } : Array.Empty<string>(), opened);
        Assert.Equal(locked, kit.Online.Calls.Contains("Quit"));
        Assert.Equal(locked, kit.Text.isOpenWin);   // a voluntary prompt closes; a forced one only quits
    }


}
