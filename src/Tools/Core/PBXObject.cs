namespace Vantor.Base.Utils.Core;

/// <summary>An object of the Xcode project file: an identifier and the object's own table of members.</summary>
public class PBXObject
{
    private string? guidValue;

    /// <summary>A new object; its identifier is made the first time it is read.</summary>
    public PBXObject()
    {
        Data = new PBXDictionary { ["isa"] = GetType().Name };
    }

    /// <summary>An object read from a project file, under its identifier there.</summary>
    public PBXObject(string guid, PBXDictionary data)
    {
        ArgumentNullException.ThrowIfNull(data);
        guidValue = guid;
        Data = data;
    }

    /// <summary>24 capital hexadecimal digits, unique within a project.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The Xcode project model's published member name.")]
    public string guid
    {
        get
        {
            if (string.IsNullOrEmpty(guidValue))
            {
                guidValue = GenerateGuid();
            }

            return guidValue;
        }
    }

    /// <summary>The object's member table, its kind under "isa".</summary>
    public PBXDictionary Data { get; }

    /// <summary>
    /// A fresh identifier. Xcode uses 96-bit identifiers, so a random GUID loses its first 8 digits; the
    /// rest still carries far more randomness than one project could ever collide on.
    /// </summary>
    public static string GenerateGuid() => Guid.NewGuid().ToString("N")[8..].ToUpperInvariant();
}
