using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Cloud.Server.Tests;

/// <summary>The wire protocol of the cloud service, on every backend: in memory and on a loopback socket, SQLite and PostgreSQL.</summary>
public sealed class CloudServiceTests
{
    public static IEnumerable<object[]> Backends() => Backend.All();

    private static async Task AssertError(HttpResponseMessage r, int status, int code)
    {
        Assert.Equal(status, (int)r.StatusCode);
        var body = await ServiceHost.Json(r);
        Assert.Equal(code, (int)body["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["error"]));
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Sign_up_then_login_answers_the_whole_record_without_the_password(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        var made = await host.SignUp("ANDROIDdev1", "pw-1", new JsonObject { ["LoaclUserName"] = "CNAnd:dev1", ["TableVersion"] = 4, ["LoaclUserUnderage"] = true });
        Assert.False(string.IsNullOrEmpty((string?)made["objectId"]));
        Assert.False(string.IsNullOrEmpty((string?)made["createdAt"]));

        var rec = await host.Login("ANDROIDdev1", "pw-1");
        Assert.Equal((string?)made["objectId"], (string?)rec["objectId"]);
        Assert.False(string.IsNullOrEmpty((string?)rec["sessionToken"]));
        Assert.Equal("CNAnd:dev1", (string?)rec["LoaclUserName"]);
        Assert.Equal(4, (long)rec["TableVersion"]!);
        Assert.True((bool)rec["LoaclUserUnderage"]!);
        // Fields never written read back empty, 0 or false.
        Assert.Equal("", (string?)rec["LoadSaveTime"]);
        Assert.Equal(0, (long)rec["LoadSaveNum"]!);
        Assert.False(rec.ContainsKey("password"));
        Assert.DoesNotContain("pw-1", rec.ToJsonString());

        // A second login gets a different token.
        var again = await host.Login("ANDROIDdev1", "pw-1");
        Assert.NotEqual((string?)rec["sessionToken"], (string?)again["sessionToken"]);
    }

    public static IEnumerable<object[]> RefusedAccounts()
    {
        foreach (var b in Backend.All())
        {
            // path, body, status, code
            yield return new object[] { b[0], "/cloud/users", new JsonObject { ["username"] = "taken", ["password"] = "x" }, 400, CloudError.NameTaken };
            yield return new object[] { b[0], "/cloud/login", new JsonObject { ["username"] = "taken", ["password"] = "wrong" }, 401, CloudError.NotFound };
            yield return new object[] { b[0], "/cloud/login", new JsonObject { ["username"] = "nobody", ["password"] = "pw" }, 401, CloudError.NotFound };
            yield return new object[] { b[0], "/cloud/users", new JsonObject { ["username"] = "n2", ["password"] = "x", ["Score"] = 1 }, 400, CloudError.InvalidField };
            yield return new object[] { b[0], "/cloud/users", new JsonObject { ["username"] = "n3", ["password"] = "x", ["LoadSaveNum"] = "3" }, 400, CloudError.InvalidField };
            yield return new object[] { b[0], "/cloud/users", new JsonObject { ["username"] = "n4", ["password"] = "" }, 400, CloudError.InvalidField };
        }
    }

    [Theory, MemberData(nameof(RefusedAccounts))]
    public async Task Account_requests_that_must_fail_answer_code_and_error(Backend backend, string path, JsonObject body, int status, int code)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        await host.SignUp("taken", "pw");
        await AssertError(await host.Send(HttpMethod.Post, path, body), status, code);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Update_changes_only_present_fields_and_set_to_empty_is_its_own_state(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        await host.SignUp("u", "pw", new JsonObject
        {
            ["mobilePhoneIndex"] = "dev-a", ["LoadSaveTime"] = "2026-12-1", ["LoadSaveNum"] = 3, ["UserConfigDate"] = "save-1",
        });
        var rec = await host.Login("u", "pw");
        var r = await host.Send(HttpMethod.Put, "/cloud/users/" + rec["objectId"], new JsonObject
        {
            ["mobilePhoneIndex"] = "", ["LoadSaveNum"] = 2,
        }, token: (string?)rec["sessionToken"]);
        Assert.Equal(200, (int)r.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)(await ServiceHost.Json(r))["updatedAt"]));

        var after = await host.Login("u", "pw");
        Assert.Equal("", (string?)after["mobilePhoneIndex"]);       // set to empty
        Assert.Equal(2, (long)after["LoadSaveNum"]!);                // set
        Assert.Equal("2026-12-1", (string?)after["LoadSaveTime"]);   // absent: kept
        Assert.Equal("save-1", (string?)after["UserConfigDate"]);
    }

    public static IEnumerable<object[]> BadTokens()
    {
        foreach (var b in Backend.All())
        {
            yield return new object[] { b[0], "other-user" };
            yield return new object[] { b[0], "none" };
            yield return new object[] { b[0], "made-up" };
        }
    }

    [Theory, MemberData(nameof(BadTokens))]
    public async Task A_token_that_is_not_this_users_changes_nothing(Backend backend, string which)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        await host.SignUp("victim", "pw", new JsonObject { ["UserConfigDate"] = "keep-me" });
        await host.SignUp("other", "pw2");
        var victim = await host.Login("victim", "pw");
        var other = await host.Login("other", "pw2");
        string? token = which switch { "other-user" => (string?)other["sessionToken"], "made-up" => "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", _ => null };
        await AssertError(await host.Send(HttpMethod.Put, "/cloud/users/" + victim["objectId"],
            new JsonObject { ["UserConfigDate"] = "stolen" }, token: token), 403, CloudError.InvalidSession);
        Assert.Equal("keep-me", (string?)(await host.Login("victim", "pw"))["UserConfigDate"]);
    }

    [Fact]
    public async Task An_expired_token_is_refused()
    {
        await using var host = await ServiceHost.StartAsync(new Backend(false, false), new() { ["Cloud:SessionHours"] = "-1" });
        await host.SignUp("u", "pw", new JsonObject { ["LoadSaveNum"] = 3 });
        var rec = await host.Login("u", "pw");
        await AssertError(await host.Send(HttpMethod.Put, "/cloud/users/" + rec["objectId"], new JsonObject { ["LoadSaveNum"] = 0 },
            token: (string?)rec["sessionToken"]), 403, CloudError.InvalidSession);
        Assert.Equal(3, (long)(await host.Login("u", "pw"))["LoadSaveNum"]!);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task GameDate_rows_are_read_by_id_and_written_only_by_the_administrator(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        await AssertError(await host.Send(HttpMethod.Get, "/cloud/records/GameDate/notice-en"), 404, CloudError.NotFound);
        await host.Admin("GameDate", "notice-en", new JsonObject { ["Data"] = "{\"公告\":\"hi\"}", ["DataName"] = "notice" });
        var r = await host.Send(HttpMethod.Get, "/cloud/records/GameDate/notice-en");
        var row = await ServiceHost.Json(r);
        Assert.Equal("{\"公告\":\"hi\"}", (string?)row["Data"]);
        Assert.Equal("notice", (string?)row["DataName"]);
        Assert.Equal("notice-en", (string?)row["objectId"]);
        Assert.False(string.IsNullOrEmpty((string?)row["updatedAt"]));
        // A client cannot write records: there is no such route for it.
        await AssertError(await host.Send(HttpMethod.Put, "/cloud/records/GameDate/notice-en", new JsonObject { ["Data"] = "x" }), 404, CloudError.NotFound);
    }

    public static IEnumerable<object[]> AdminKeys()
    {
        foreach (var b in Backend.All())
        {
            yield return new object[] { b[0], null!, ServiceHost.AdminKey };     // no key sent
            yield return new object[] { b[0], "wrong", ServiceHost.AdminKey };   // a wrong key
            yield return new object[] { b[0], "", "" };                          // service has no key: route off
            yield return new object[] { b[0], ServiceHost.AdminKey, "" };
        }
    }

    [Theory, MemberData(nameof(AdminKeys))]
    public async Task The_administrator_route_refuses_without_its_key(Backend backend, string? sent, string configured)
    {
        await using var host = await ServiceHost.StartAsync(backend, new() { ["Cloud:AdminKey"] = configured });
        await AssertError(await host.Send(HttpMethod.Put, "/admin/records/DeathNote/r1",
            new JsonObject { ["IphoneIndex"] = "dev", ["Lock"] = true }, adminKey: sent), 403, CloudError.NotAllowed);
        var q = await ServiceHost.Json(await host.Send(HttpMethod.Get, "/cloud/records/DeathNote?where=" + Uri.EscapeDataString("{\"IphoneIndex\":\"dev\"}") + "&count=1"));
        Assert.Equal(0, (long)q["count"]!);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task DeathNote_query_matches_one_column_literally_and_counts(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        const string nasty = "x'); DROP TABLE death_note; --\" OR 1=1 %_\\";
        await host.Admin("DeathNote", "r1", new JsonObject { ["IphoneIndex"] = nasty, ["UserID"] = "u1", ["Lock"] = true });
        await host.Admin("DeathNote", "r2", new JsonObject { ["IphoneIndex"] = "dev-b", ["UserID"] = "u1", ["Lock"] = false });
        await host.Admin("DeathNote", "r3", new JsonObject { ["IphoneIndex"] = "dev-c", ["IP"] = "10.0.0.1" });

        async Task<JsonObject> Query(string column, string value) => await ServiceHost.Json(await host.Send(HttpMethod.Get,
            "/cloud/records/DeathNote?where=" + Uri.EscapeDataString(new JsonObject { [column] = value }.ToJsonString()) + "&count=1"));

        var hit = await Query("IphoneIndex", nasty);
        Assert.Equal(1, (long)hit["count"]!);
        var row = hit["results"]!.AsArray()[0]!;
        Assert.Equal(nasty, (string?)row["IphoneIndex"]);
        Assert.True((bool)row["Lock"]!);
        Assert.Equal(2, (long)(await Query("UserID", "u1"))["count"]!);
        Assert.Equal(1, (long)(await Query("IP", "10.0.0.1"))["count"]!);
        // Punctuation is no pattern: neither a wildcard nor a prefix matches.
        Assert.Equal(0, (long)(await Query("IphoneIndex", "%"))["count"]!);
        Assert.Equal(0, (long)(await Query("IphoneIndex", "x'); DROP TABLE death_note; --"))["count"]!);
        Assert.Equal(0, (long)(await Query("IphoneIndex", "' OR '1'='1"))["count"]!);
        // The table is still there with all three rows.
        Assert.Equal(1, (long)(await Query("IphoneIndex", "dev-c"))["count"]!);
    }

    public static IEnumerable<object[]> BadFilters()
    {
        foreach (var b in Backend.All())
        {
            yield return new object[] { b[0], "{\"Lock\":\"1\"}", CloudError.InvalidField };
            yield return new object[] { b[0], "{\"IP = '' OR 1=1 --\":\"x\"}", CloudError.InvalidField };
            yield return new object[] { b[0], "{\"IP\":\"a\",\"UserID\":\"b\"}", CloudError.InvalidJson };
            yield return new object[] { b[0], "{\"IP\":5}", CloudError.InvalidField };
            yield return new object[] { b[0], "not json", CloudError.InvalidJson };
            yield return new object[] { b[0], "", CloudError.InvalidJson };
        }
    }

    [Theory, MemberData(nameof(BadFilters))]
    public async Task DeathNote_filters_outside_the_fixed_list_are_refused(Backend backend, string where, int code)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        await AssertError(await host.Send(HttpMethod.Get, "/cloud/records/DeathNote?where=" + Uri.EscapeDataString(where) + "&count=1"), 400, code);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Users_are_never_listed(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        await host.SignUp("ANDROIDsecret-device", "pw");
        foreach (var path in new[] { "/cloud/users", "/cloud/records/_User", "/cloud/records/_User?where=%7B%7D", "/cloud/records/users" })
        {
            var r = await host.Send(HttpMethod.Get, path);
            Assert.Equal(404, (int)r.StatusCode);
            Assert.DoesNotContain("secret-device", await r.Content.ReadAsStringAsync());
        }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task A_save_of_500_KB_is_stored_and_read_back_whole_and_an_oversized_body_is_refused(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        var rnd = new Random(7);
        var sb = new StringBuilder();
        const string b64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        while (sb.Length < 500 * 1024) sb.Append(b64[rnd.Next(64)]);
        var save = sb.ToString();
        await host.SignUp("big", "pw", new JsonObject { ["UserConfigDate"] = "x" });
        var rec = await host.Login("big", "pw");
        var r = await host.Send(HttpMethod.Put, "/cloud/users/" + rec["objectId"], new JsonObject { ["UserConfigDate"] = save }, token: (string?)rec["sessionToken"]);
        Assert.Equal(200, (int)r.StatusCode);
        Assert.Equal(save, (string?)(await host.Login("big", "pw"))["UserConfigDate"]);

        var huge = new string('A', 3 * 1024 * 1024);
        await AssertError(await host.Send(HttpMethod.Put, "/cloud/users/" + rec["objectId"], new JsonObject { ["UserConfigDate"] = huge },
            token: (string?)rec["sessionToken"]), 413, CloudError.BodyTooLarge);
        await AssertError(await host.Send(HttpMethod.Post, "/cloud/users", new JsonObject { ["username"] = "h", ["password"] = "p", ["UserConfigDate"] = huge }),
            413, CloudError.BodyTooLarge);
        Assert.Equal(save, (string?)(await host.Login("big", "pw"))["UserConfigDate"]);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Web_routes_answer_status_first_then_data(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        const string key = "0123456789abcdef";
        await AssertError(await host.Send(HttpMethod.Get, "/api/v2/notice/" + key), 404, CloudError.NotFound);
        await AssertError(await host.Send(HttpMethod.Get, "/api/v2/version/not-a-key"), 400, CloudError.InvalidField);
        Assert.Equal(403, (int)(await host.Send(HttpMethod.Put, "/admin/web/" + key, new JsonObject { ["notice"] = "n" })).StatusCode);
        Assert.Equal(200, (int)(await host.Send(HttpMethod.Put, "/admin/web/" + key,
            new JsonObject { ["notice"] = "维护公告", ["nVersion"] = 7, ["isForce"] = true, ["intro"] = "请更新" }, adminKey: ServiceHost.AdminKey)).StatusCode);

        var notice = await (await host.Send(HttpMethod.Get, "/api/v2/notice/" + key)).Content.ReadAsStringAsync();
        Assert.StartsWith("{\"status\":\"1\"", notice);
        Assert.Equal("维护公告", (string?)JsonNode.Parse(notice)!["data"]);
        var version = JsonNode.Parse(await (await host.Send(HttpMethod.Get, "/api/v2/version/" + key.ToUpperInvariant())).Content.ReadAsStringAsync())!;
        Assert.Equal("7", (string?)version["data"]!["nVersion"]);
        Assert.True((bool)version["data"]!["isForce"]!);
        Assert.Equal("请更新", (string?)version["data"]!["intro"]);

        var rank = await host.Client.PostAsync("/api/v2/rank/" + key + "?uuid=player-1", new FormUrlEncodedContent(new Dictionary<string, string> { ["score"] = "1" }));
        Assert.Equal(200, (int)rank.StatusCode);
        Assert.Equal("1", (string?)(await ServiceHost.Json(rank))["status"]);
        var noUuid = await host.Client.PostAsync("/api/v2/rank/" + key, new FormUrlEncodedContent(new Dictionary<string, string> { ["score"] = "1" }));
        await AssertError(noUuid, 400, CloudError.InvalidField);
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task No_password_token_or_save_text_reaches_the_log(Backend backend)
    {
        await using var host = await ServiceHost.StartAsync(backend);
        const string password = "P4ss-word-unique-91";
        const string save = "SAVE-TEXT-unique-5521";
        await host.SignUp("logcheck", password, new JsonObject { ["UserConfigDate"] = save });
        var rec = await host.Login("logcheck", password);
        var token = (string)rec["sessionToken"]!;
        await host.Send(HttpMethod.Put, "/cloud/users/" + rec["objectId"], new JsonObject { ["UserConfigDate"] = save + "2" }, token: token);
        await host.Send(HttpMethod.Post, "/cloud/login", new JsonObject { ["username"] = "logcheck", ["password"] = "bad-" + password });
        await host.Send(HttpMethod.Get, "/cloud/records/DeathNote?where=" + Uri.EscapeDataString("{\"IP\":\"query-secret-77\"}"));
        var log = host.AllLog();
        Assert.Contains("/cloud/login", log);   // the log is captured at all
        foreach (var secret in new[] { password, save, token, "query-secret-77", ServiceHost.AdminKey })
            Assert.DoesNotContain(secret, log);
    }
}
