namespace Cloud.Server;

public enum FieldKind { Text, Int, Bool }

/// <summary>One stored field of a table: its name on the wire, its column and its kind.</summary>
public sealed record FieldSpec(string Name, string Column, FieldKind Kind);

/// <summary>
/// The fixed field lists of the tables. Only these names reach SQL, and only as column names taken from here;
/// every value is a bound parameter.
/// </summary>
public static class Fields
{
    public static readonly FieldSpec[] User =
    {
        new("UserConfigDate", "f_userconfigdate", FieldKind.Text),
        new("mobilePhoneIndex", "f_mobilephoneindex", FieldKind.Text),
        new("LoaclUserName", "f_localusername", FieldKind.Text),
        new("LoaclUserID", "f_localuserid", FieldKind.Text),
        new("LoaclUserUnderage", "f_localuserunderage", FieldKind.Bool),
        new("LoadSaveNum", "f_loadsavenum", FieldKind.Int),
        new("LoadSaveTime", "f_loadsavetime", FieldKind.Text),
        new("ViolenceSignUpNum", "f_violencesignupnum", FieldKind.Int),
        new("ViolenceSignUpTime", "f_violencesignuptime", FieldKind.Text),
        new("TableVersion", "f_tableversion", FieldKind.Int),
        new("SystemType", "f_systemtype", FieldKind.Text),
    };

    public static readonly FieldSpec[] GameDate =
    {
        new("Data", "data", FieldKind.Text),
        new("DataName", "data_name", FieldKind.Text),
    };

    public static readonly FieldSpec[] DeathNote =
    {
        new("UserID", "user_id", FieldKind.Text),
        new("IphoneIndex", "iphone_index", FieldKind.Text),
        new("IP", "ip", FieldKind.Text),
        new("Lock", "lock", FieldKind.Bool),
    };

    /// <summary>The columns a ban-list query may filter on.</summary>
    public static readonly FieldSpec[] DeathNoteFilters = { DeathNote[2], DeathNote[1], DeathNote[0] };

    public static FieldSpec? Find(FieldSpec[] list, string name)
    {
        foreach (var f in list) if (f.Name == name) return f;
        return null;
    }

    public static string SqlType(FieldKind kind) => kind == FieldKind.Text ? "TEXT NOT NULL DEFAULT ''" : "BIGINT NOT NULL DEFAULT 0";
}
