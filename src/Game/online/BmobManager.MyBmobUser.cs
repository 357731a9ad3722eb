using System.Text.Json.Nodes;

namespace Game.Online;

public sealed partial class BmobManager
{
    /// <summary>
    /// The cloud user record. A field left null is not set: it is neither sent nor changed in the cloud, so
    /// unset, set and set to "" stay three different states.
    /// </summary>
    public sealed class MyBmobUser
    {
        public string? username, password, objectId, sessionToken, createdAt, updatedAt;
        public string? UserConfigDate, mobilePhoneIndex, LoaclUserName, LoaclUserID;
        public bool? LoaclUserUnderage;
        public int? LoadSaveNum;
        public string? LoadSaveTime;
        public int? ViolenceSignUpNum;
        public string? ViolenceSignUpTime;
        public int? TableVersion;
        public string? SystemType;

        /// <summary>The set fields in the record's order, without the account's name, password or token.</summary>
        public JsonObject FieldsJson()
        {
            var o = new JsonObject();
            void S(string k, string? v) { if (v != null) o[k] = v; }
            void I(string k, int? v) { if (v != null) o[k] = v.Value; }
            S("UserConfigDate", UserConfigDate);
            S("mobilePhoneIndex", mobilePhoneIndex);
            S("LoaclUserName", LoaclUserName);
            S("LoaclUserID", LoaclUserID);
            if (LoaclUserUnderage != null) o["LoaclUserUnderage"] = LoaclUserUnderage.Value;
            I("LoadSaveNum", LoadSaveNum);
            S("LoadSaveTime", LoadSaveTime);
            I("ViolenceSignUpNum", ViolenceSignUpNum);
            S("ViolenceSignUpTime", ViolenceSignUpTime);
            I("TableVersion", TableVersion);
            S("SystemType", SystemType);
            return o;
        }

        public static MyBmobUser FromJson(JsonObject o)
        {
            string? S(string k) => o[k] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            int? I(string k) => o[k] is JsonValue v && v.TryGetValue<long>(out var l) ? (int)l : null;
            return new MyBmobUser
            {
                username = S("username"), objectId = S("objectId"), sessionToken = S("sessionToken"),
                createdAt = S("createdAt"), updatedAt = S("updatedAt"),
                UserConfigDate = S("UserConfigDate"), mobilePhoneIndex = S("mobilePhoneIndex"),
                LoaclUserName = S("LoaclUserName"), LoaclUserID = S("LoaclUserID"),
                LoaclUserUnderage = o["LoaclUserUnderage"] is JsonValue b && b.TryGetValue<bool>(out var flag) ? flag : null,
                LoadSaveNum = I("LoadSaveNum"), LoadSaveTime = S("LoadSaveTime"),
                ViolenceSignUpNum = I("ViolenceSignUpNum"), ViolenceSignUpTime = S("ViolenceSignUpTime"),
                TableVersion = I("TableVersion"), SystemType = S("SystemType"),
            };
        }
    }

    /// <summary>A row of "GameDate": a JSON text and a name.</summary>
    public sealed class BmobGameConfig
    {
        public string objectId = "", createdAt = "", updatedAt = "";
        public string Data = "", DataName = "";
    }

    /// <summary>The record ids of "GameDate" (settings of the cloud project).</summary>
    public static class BmobGameDateID
    {
        public static string GameConfigID => OnlineSettings.GameConfigID;

        /// <summary>The notice and version record of the current language; English for any other or an empty one.</summary>
        public static string JsonUpdateDateID => Game.Data.LanguageConfig.LanguageIndex switch
        {
            "ChineseSimplified" => OnlineSettings.NoticeChineseSimplifiedID,
            "ChineseTraditional" => OnlineSettings.NoticeChineseTraditionalID,
            "Japanese" => OnlineSettings.NoticeJapaneseID,
            _ => OnlineSettings.NoticeEnglishID,
        };
    }
}
