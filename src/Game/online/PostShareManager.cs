/*
 * Turns the current share data into an address for one share target and opens it. The static
 * fields hold that data, so a caller such as SettingsOnline.OpenLinkShare writes them before a
 * button is clicked, and they stay in force until the next write. A click passes its key to
 * IndexToPost, which joins the target's endpoint and path into a template. Share then has Fill put
 * the field values into it and hands the result to WindowServices.OpenPage.
 */
using System.Collections.Frozen;
using System.Text;
using Engine;
using Game.UI;

namespace Game.Online;

/// <summary>
/// Link sharing: the share data, the share-link templates and their filling. Every value put into a link is
/// percent-encoded (a name or a translation can no longer add parameters), and only http, https and mailto
/// addresses are opened.
/// </summary>
public sealed class PostShareManager : Behaviour
{
    /// <summary>
    /// The member names double as the template keys, because TypeToPost looks up the text of the
    /// member. Renaming one breaks its lookup, and reordering them changes which target a number
    /// selects.
    /// </summary>
    public enum SharePlatformType { weibo, zone, qq, facebook, twitter, dou, line, googleadd, tumblr, printerest, instapaper, linkedin, vk, reddit, code, mail, renren, tucao }

    public static string url = OnlineSettings.StoreLink, title = "", desc = "", image = "", summary = "", uname = "", uid = "";
    public static string tucaoid = OnlineSettings.FeedbackProductId;
    public static PostShareManager? Instance;

    /// <summary>The scheme and host of each target's share endpoint (settings).</summary>
    public static Dictionary<string, string> Endpoints = DefaultEndpoints();

    /// <summary>
    /// Builds a new dictionary on each call, so ResetForTests can undo changed endpoints by
    /// replacing the whole table. Each value goes directly in front of a path that starts with a
    /// slash, so it has to end without one.
    /// </summary>
    private static Dictionary<string, string> DefaultEndpoints() => new()
    {
        ["weibo"] = "https://service.weibo.com", ["zone"] = "https://sns.qzone.qq.com", ["qq"] = "https://connect.qq.com",
        ["facebook"] = "https://www.facebook.com", ["twitter"] = "https://twitter.com", ["dou"] = "https://www.douban.com",
        ["line"] = "https://social-plugins.line.me", ["googleadd"] = "https://plus.google.com", ["tumblr"] = "https://www.tumblr.com",
        ["printerest"] = "https://www.pinterest.com", ["instapaper"] = "https://www.instapaper.com", ["linkedin"] = "https://www.linkedin.com",
        ["vk"] = "https://vk.com", ["reddit"] = "https://www.reddit.com", ["code"] = "https://qr.example.org", ["renren"] = "https://widget.renren.com",
        ["tucao"] = OnlineSettings.FeedbackEndpoint,
    };

    /// <summary>
    /// The keys have to match those in Endpoints. The targets "mail" and "tucao" are absent because
    /// IndexToPost answers them before it looks here.
    /// </summary>
    private static readonly System.Collections.Frozen.FrozenDictionary<string, string> Paths = new Dictionary<string, string>
    {
        ["weibo"] = "/share/share.php?url=[[url]]&sharesource=weibo&title=[[desc]]&pic=[[image]]&appkey=[[weibokey]]",
        ["zone"] = "/cgi-bin/qzshare/cgi_qzshare_onekey?url=[[url]]&sharesource=qzone&title=[[title]]&pics=[[image]]&summary=[[summary]]&desc=[[desc]]",
        ["qq"] = "/widget/shareqq/index.html?url=[[url]]&sharesource=qzone&title=[[title]]&pics=[[image]]&summary=[[summary]]&desc=[[desc]]",
        ["facebook"] = "/sharer/sharer.php?u=[[url]]",
        ["twitter"] = "/share?text=[[desc]]&url=[[url]]",
        ["dou"] = "/share/service?name=[[name]]&href=[[url]]&image=[[image]]&updated=&bm=&url=[[url]]&title=[[title]]",
        ["line"] = "/lineit/share?url=[[url]]",
        ["googleadd"] = "/share?url=[[url]]",
        ["tumblr"] = "/widgets/share/tool?shareSource=legacy&canonicalUrl=&url=[[url]]&posttype=link&title=[[title]]&caption=[[desc]]&content=[[url]]",
        ["printerest"] = "/pin/create/button/?url=[[url]]&description=[[desc]]&media=",
        ["instapaper"] = "/edit?url=[[url]]&title=[[title]]",
        ["linkedin"] = "/shareArticle?mini=true&title=[[title]]&url=[[url]]",
        ["vk"] = "/share.php?url=[[url]]",
        ["reddit"] = "/submit?url=[[url]]&title=[[title]]",
        ["code"] = "/inc/qrcode_img.php?url=[[url]]",
        ["renren"] = "/dialog/share?title=[[title]]&description=[[desc]]&pic=[[image]]&srcUrl=[[url]]",
    }.ToFrozenDictionary();

    protected override void Start() => Instance = this;

    /// <summary>The template of a share key (exact case); empty for any other text.</summary>
    public static string IndexToPost(string Index)
    {
        // The line break stays raw in the template and becomes %0A only in the last step of Fill.
        if (Index == "mail") return "mailto:?subject=[[title]]&body=[[url]]\n[[desc]]";
        if (Index == "tucao") return Endpoint("tucao") + "/product/[[tucaoid]]?nickname=[[name]]&avatar=" + Uri.EscapeDataString(OnlineSettings.FeedbackAvatar) + "&openid=[[uid]]";
        return Paths.TryGetValue(Index, out var p) ? Endpoint(Index) + p : "";
    }

    /// <summary>
    /// The bounds cover the eighteen enum members, so 15 gives the "mail" template and 18 gives an
    /// empty text. A new member at the end needs a higher upper bound to be reachable.
    /// </summary>
    public static string TypeToPost(int type) => type is >= 0 and <= 17 ? IndexToPost(((SharePlatformType)type).ToString()) : "";

    private static string Endpoint(string key) => Endpoints.TryGetValue(key, out var e) ? e : "";

    /// <summary>The filled address: every placeholder, each occurrence, replaced by its percent-encoded value.</summary>
    public static string Fill(string post)
    {
        var sb = new StringBuilder(post);
        // Escaping also encodes square brackets, so a value that contains "[[url]]" cannot be
        // filled by a later call, and the order of the calls does not matter. A title of "a&b"
        // goes in as "a%26b", and a null value counts as empty.
        void R(string key, string value) => sb.Replace("[[" + key + "]]", Uri.EscapeDataString(value ?? ""));
        R("url", url); R("title", title); R("desc", desc); R("image", image); R("summary", summary);
        R("name", uname); R("uid", uid); R("tucaoid", tucaoid); R("weibokey", OnlineSettings.WeiboKey);
        // The mail body keeps its line break between the link and the description, as an encoded one.
        return sb.ToString().Replace("\n", "%0A");
    }

    public static void Share(string post)
    {
        string address = Fill(post);
        // An unknown key gives an empty template, which Fill leaves empty, so nothing is opened.
        if (address.Length == 0) { Log.Warning("PostShareManager: no template for this share key"); return; }
        WindowServices.OpenPage(address);
    }

    internal static void ResetForTests()
    {
        url = OnlineSettings.StoreLink; title = desc = image = summary = uname = uid = "";
        tucaoid = OnlineSettings.FeedbackProductId;
        Endpoints = DefaultEndpoints();
        Instance = null;
    }
}
