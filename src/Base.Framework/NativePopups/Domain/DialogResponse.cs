namespace Vantor.Base.Framework.NativePopups.Domain;

/// <summary>The answer to a two-button popup; the value is the button index the plug-in reports.</summary>
public enum DialogResponse
{
    Yes = 0,
    No = 1,
}
