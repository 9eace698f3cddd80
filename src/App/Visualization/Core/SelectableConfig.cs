namespace Vantor.App.Visualization.Core;

/// <summary>
/// The scenarios a side can choose, in the order the selectors list them. The selector itself works by
/// list position only; these names document that order and let code refer to an entry.
/// </summary>
public enum SelectableConfig : int
{
    Free = 0,
    Lockdown = 1,
    Distancing75 = 2,
    Distancing87 = 3,
    Custom = 4,
}
