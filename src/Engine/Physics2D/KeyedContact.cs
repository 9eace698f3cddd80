namespace Engine.Physics2D;

/// <summary>A contact begun between two keyed bodies, as their <see cref="Body2D.ContactKey"/>s, in the order the collision world reported it.</summary>
public readonly record struct KeyedContact(int KeyA, int KeyB);

/// <summary>
/// Takes the contacts of each physics step between keyed bodies at once, as pairs of keys, instead of a
/// call per contact and object. It is called after every step, before the contacts reach the objects'
/// own receivers; the span is valid during the call only.
/// </summary>
public interface IKeyedContactReceiver
{
    void OnKeyedContacts(ReadOnlySpan<KeyedContact> contacts);
}
