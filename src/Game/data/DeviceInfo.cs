/*
 * Answers device questions from the replaceable calls in DataServices, so tests can set the model,
 * screen size and id.
 */
namespace Game.Data;

/// <summary>Small device queries.</summary>
public sealed class DeviceInfo
{
    private static DeviceInfo? instance;
    public static DeviceInfo GetInstance() => instance ??= new DeviceInfo();

    internal static void ResetForTests() => instance = null;

    public static string CurrentDeviceModel() => DataServices.DeviceModel();

    public static bool Flag_ExternScreen()
    {
        string m = CurrentDeviceModel();
        return m == "iPhone10,3" || m == "iPhone10,6" || m == "vivo vivo Y85A";
    }

    public static int CurrentScreenRatio()
    {
        var (w, h) = DataServices.ScreenSize();
        if (w <= 0) return 0;
        // Height as a whole percentage of width, fraction dropped: 1080 by 2340 gives 216.
        return (int)((float)h / w * 100f);
    }

    public static string GetMobilePhoneIndex() => DataServices.DeviceId();
}
