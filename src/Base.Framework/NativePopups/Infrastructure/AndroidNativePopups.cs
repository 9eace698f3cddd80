using Engine.Android;
using Engine.Core;

namespace Vantor.Base.Framework.NativePopups.Infrastructure;

/// <summary>
/// The bridge to the maker's Android popup plug-in. Every call is posted to the Android UI thread and
/// returns at once; where the plug-in cannot be reached the call logs a warning and shows nothing.
/// </summary>
public static class AndroidNativePopups
{
    private const string PluginClassName = "com.vantor.nativepopups.PopupManager";

    public static void ShowMessage(string title, string message, string ok) =>
        CallStatic("ShowMessagePopup", new object[] { title, message, ok });

    public static void ShowDialog(string title, string message, string yes, string no) =>
        CallStatic("ShowDialogPopup", new object[] { title, message, yes, no });

    public static void ShowTripleDialog(string title, string message, string rate, string remind, string declined) =>
        CallStatic("ShowTripleDialog", new object[] { title, message, rate, remind, declined });

    public static void RedirectToWebPage(string urlString) => CallStatic("OpenWebPage", new object[] { urlString });

    public static void RedirectToAppStoreRatingPage(string appLink) => CallStatic("OpenAppRatingPage", new object[] { appLink });

    public static void CallStatic(string methodName, object[] args)
    {
        try
        {
            var plugin = new JavaObjectProxy(PluginClassName);
            using var player = new JavaClassProxy(AndroidBridge.PlayerClassName);
            var activity = player.GetStatic<JavaObjectProxy>("currentActivity")
                           ?? throw new InvalidOperationException("There is no current Android activity.");
            // The plug-in runs later; a caller reusing its array must not change what it shows.
            var arguments = (object[])args.Clone();
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                using (plugin) plugin.CallStatic(methodName, arguments);
            }));
        }
        catch (Exception e)
        {
            AppLog.Warning(e.Message);
        }
    }
}
