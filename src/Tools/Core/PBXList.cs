namespace Vantor.Base.Utils.Core;

/// <summary>A list value of the Xcode project file.</summary>
public class PBXList : List<object>
{
    /// <summary>Whether the list is written with one entry per line, as Xcode itself writes it.</summary>
    public bool internalNewlines;

    public PBXList()
    {
        internalNewlines = true;
    }

    public PBXList(object firstValue)
        : this()
    {
        Add(firstValue);
    }
}
