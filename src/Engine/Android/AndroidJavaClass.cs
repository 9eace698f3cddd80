namespace Engine.Android;

/// <summary>A handle on a Java class, for its static members.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className) { }
}
