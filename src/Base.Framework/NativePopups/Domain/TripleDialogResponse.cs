namespace Vantor.Base.Framework.NativePopups.Domain;

/// <summary>
/// The answer to a three-button popup; the value is the button index the plug-in reports. The names
/// are also the texts sent to the metrics when the rate-us prompt is answered.
/// </summary>
public enum TripleDialogResponse
{
    Positive = 0,
    Neutral = 1,
    Negative = 2,
}
