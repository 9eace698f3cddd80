namespace Vantor.Base.Utils.Core;

/// <summary>The project objects of one kind, by identifier, in the order they were added.</summary>
public class PBXDictionary<T> : OrderedDictionary<string, T>
    where T : PBXObject, IPBXObjectFactory<T>
{
    public PBXDictionary()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>
    /// The objects of kind <typeparamref name="T"/> among all the objects of a project: those whose "isa"
    /// member names the kind. Entries of other kinds, and entries that are no objects, are left out.
    /// </summary>
    public PBXDictionary(PBXDictionary genericDictionary)
        : this()
    {
        ArgumentNullException.ThrowIfNull(genericDictionary);
        var kind = typeof(T).Name;
        foreach (var (guid, value) in genericDictionary)
        {
            if (value is PBXDictionary data
                && data.TryGetValue("isa", out var isa)
                && isa is string name
                && name == kind)
            {
                Add(guid, T.Create(guid, data));
            }
        }
    }

    /// <summary>Adds <paramref name="newObject"/> under its identifier.</summary>
    /// <exception cref="ArgumentException">An object with that identifier is already present.</exception>
    public void Add(T newObject)
    {
        ArgumentNullException.ThrowIfNull(newObject);
        Add(newObject.guid, newObject);
    }

    /// <summary>Adds every entry of <paramref name="dictionary"/>, in its order.</summary>
    /// <exception cref="ArgumentException">
    /// One of its identifiers is already present; then nothing is added, so a failed merge leaves this
    /// table as it was.
    /// </exception>
    public void Append(PBXDictionary<T> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var clash = dictionary.Keys.FirstOrDefault(ContainsKey);
        if (clash is not null)
        {
            throw new ArgumentException($"An object with the identifier '{clash}' is already present.", nameof(dictionary));
        }

        foreach (var (guid, value) in dictionary)
        {
            Add(guid, value);
        }
    }
}
