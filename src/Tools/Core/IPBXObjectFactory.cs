namespace Vantor.Base.Utils.Core;

/// <summary>
/// How a kind of project object is built from what the project file holds for it. Asked for at compile
/// time, so a <see cref="PBXDictionary{T}"/> can only be made of kinds that know how to read themselves.
/// </summary>
public interface IPBXObjectFactory<TSelf>
    where TSelf : PBXObject
{
    static abstract TSelf Create(string guid, PBXDictionary data);
}
