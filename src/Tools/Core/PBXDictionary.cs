namespace Vantor.Base.Utils.Core;

/// <summary>
/// A table value of the Xcode project file, member name to value. Kept in insertion order because
/// Xcode's own files are, and rewriting a project should not reshuffle it.
/// </summary>
public class PBXDictionary : OrderedDictionary<string, object>
{
    public PBXDictionary()
        : base(StringComparer.Ordinal)
    {
    }
}
