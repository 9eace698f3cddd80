using Engine.Android;

namespace Sdks.NativePopups;

/// <summary>
/// The plug-in's Java class as the bridge reaches it: a constructor without arguments and five static
/// methods taking strings and returning nothing, all served by the runtime's popup manager.
/// </summary>
internal sealed class PopupManagerClass : JavaObject
{
    private readonly DesktopPopupManager manager;

    public PopupManagerClass(DesktopPopupManager manager, object?[] constructorArgs) : base(DesktopPopupManager.ClassName)
    {
        if (constructorArgs.Length != 0)
            throw new JavaCallException($"java.lang.NoSuchMethodError: {ClassName}.<init> takes no arguments");
        this.manager = manager;
    }

    public override object? CallStatic(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "ShowMessagePopup":
                manager.ShowMessage(Text(methodName, args, 0, 3), Text(methodName, args, 1, 3), Text(methodName, args, 2, 3));
                return null;
            case "ShowDialogPopup":
                manager.ShowDialog(Text(methodName, args, 0, 4), Text(methodName, args, 1, 4), Text(methodName, args, 2, 4),
                    Text(methodName, args, 3, 4));
                return null;
            case "ShowTripleDialog":
                manager.ShowTripleDialog(Text(methodName, args, 0, 5), Text(methodName, args, 1, 5), Text(methodName, args, 2, 5),
                    Text(methodName, args, 3, 5), Text(methodName, args, 4, 5));
                return null;
            case "OpenWebPage":
                manager.OpenWebPage(StringArg(methodName, args, 0, 1));
                return null;
            case "OpenAppRatingPage":
                manager.OpenAppRatingPage(StringArg(methodName, args, 0, 1));
                return null;
            default:
                return base.CallStatic(methodName, args);
        }
    }

    // A null String would show as nothing on a native popup.
    private string Text(string methodName, object?[] args, int index, int count) => StringArg(methodName, args, index, count) ?? "";
}
