/*
 * Passes the host's pause, focus and quit events to the entries of AllAwoken in list order, with a
 * try around each call so that an exception goes to Fault with the entry and hook name.
 */
namespace Engine;

// Application events: hosts call these when the window pauses, loses focus or closes.
public static partial class World
{
    public static void ApplicationPause(bool paused)
    {
        // Count is read again on each pass, so entries that a handler appends during the loop get
        // this event too.
        for (var i = 0; i < AllAwoken.Count; i++)
            if (!AllAwoken[i].Gone)
                try { AllAwoken[i].CallApplicationPause(paused); } catch (Exception e) { Fault(e, AllAwoken[i], "OnApplicationPause"); }
    }

    public static void ApplicationFocus(bool focused)
    {
        for (var i = 0; i < AllAwoken.Count; i++)
            if (!AllAwoken[i].Gone)
                try { AllAwoken[i].CallApplicationFocus(focused); } catch (Exception e) { Fault(e, AllAwoken[i], "OnApplicationFocus"); }
    }

    public static void ApplicationQuit()
    {
        // Gone is tested just before each call, so an entry that an earlier handler marked gone is
        // skipped.
        for (var i = 0; i < AllAwoken.Count; i++)
            if (!AllAwoken[i].Gone)
                try { AllAwoken[i].CallApplicationQuit(); } catch (Exception e) { Fault(e, AllAwoken[i], "OnApplicationQuit"); }
    }
}
